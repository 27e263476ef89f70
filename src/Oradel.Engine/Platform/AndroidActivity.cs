namespace Oradel.Engine;

/// <summary>The activity of a managed Android side: what plug-in classes receive as their context.</summary>
public sealed class AndroidActivity
{
    public override string ToString() => "activity";
}
