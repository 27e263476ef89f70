namespace Oradel.Engine;

/// <summary>
/// Listeners of a UI event, called in the order they were added. A copied scene object starts with
/// none, so copies never share listeners. A listener that throws is logged and the others still run.
/// </summary>
public abstract class UIEventListeners<TListener> where TListener : Delegate
{
    private readonly List<TListener> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(TListener listener) => _listeners.Add(listener);

    /// <summary>Removes every registration of the listener.</summary>
    public void RemoveListener(TListener listener) => _listeners.RemoveAll(l => l.Equals(listener));

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the listeners registered when the call starts, even if one of them changes the list.</summary>
    protected void InvokeEach(Action<TListener> call)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try { call(listener); }
            catch (Exception e) { Debug.LogError($"UI event listener {listener.Method.Name}: {e}"); }
        }
    }
}

public sealed class UIEvent : UIEventListeners<Action>, ICopiedOnClone
{
    public void Invoke() => InvokeEach(listener => listener());

    public object CopyForClone() => new UIEvent();
}

public sealed class UIEvent<T> : UIEventListeners<Action<T>>, ICopiedOnClone
{
    public void Invoke(T value) => InvokeEach(listener => listener(value));

    public object CopyForClone() => new UIEvent<T>();
}
