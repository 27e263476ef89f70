using System.Collections;

namespace Oradel.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls its steps: creation when the object is
/// first active, enable/disable with the active state, the step before the first frame, the
/// per-frame and late per-frame steps, and destruction at the end of the frame it was asked for.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene;
    public string Name => SceneObject.Name;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnableRun { get; set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the per-frame steps run; switching it runs the enable or disable step.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!Awoken || !SceneObject.ActiveInHierarchy || IsDestroyed) return;
            if (value) SceneObject.RunEnable(this);
            else SceneObject.RunDisable(this);
        }
    }

    /// <summary>Active in hierarchy, enabled and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a stepped routine owned by this component; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator steps) => Scene.Routines.Start(this, steps);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>Calls an action after a delay in seconds of game time, unless this component is destroyed first.</summary>
    public void Invoke(Action action, float delaySeconds) => Scene.DelayedCalls.Add(this, action, delaySeconds);

    public void CancelInvoke() => Scene.DelayedCalls.Cancel(this);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => Scene.RequestDestroy(this);

    internal Component CloneShallow() => (Component)MemberwiseClone();
}

/// <summary>A field value that a copied scene object must not share with its original.</summary>
public interface ICopiedOnClone
{
    object CopyForClone();
}
