namespace Oradel.Engine;

/// <summary>
/// Lets its routine go at every frame, and ends with the wait it watches, so that a loop waiting for its next frame
/// runs it at once: for a step that reports on something once per frame until it is done. Yield the same one each time.
/// </summary>
public sealed class EachFrameUntil : WaitObject
{
    public EachFrameUntil(WaitObject until) => EndWith(until);

    public override bool KeepWaiting => false;
}
