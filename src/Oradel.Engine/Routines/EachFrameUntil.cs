namespace Oradel.Engine;

/// <summary>
/// Lets its routine go at every frame, and at once when <paramref name="until"/> ends: for a step that reports
/// on something once per frame and goes on the moment it is done. Yield the same one each time.
/// </summary>
public sealed class EachFrameUntil : WaitObject
{
    public EachFrameUntil(WaitObject until) => EndWith(until);

    public override bool KeepWaiting => false;
}
