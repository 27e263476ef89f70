namespace Oradel.Engine;

/// <summary>Something a stepped routine can wait on; asked once per frame until it stops keeping the routine waiting.</summary>
public abstract class WaitObject
{
    public abstract bool KeepWaiting { get; }
}
