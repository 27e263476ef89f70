namespace Oradel.Engine;

/// <summary>
/// The world the frame loop runs: the root objects and the per-scene services (clock, input,
/// posted work, routines, delayed calls, tweens). Objects made without a scene go to <see cref="Current"/>.
/// </summary>
public sealed class Scene
{
    private static Scene? _current;
    private readonly List<object> _pendingDestroy = new();

    public Scene() : this(runsLifecycle: true) { }

    private Scene(bool runsLifecycle)
    {
        RunsLifecycle = runsLifecycle;
        Routines = new RoutineScheduler(Clock);
        DelayedCalls = new DelayedCalls(Clock);
        Tweens = new TweenRunner(Clock);
    }

    public static Scene Current
    {
        get => _current ??= new Scene();
        set => _current = value;
    }

    /// <summary>A holder for templates: its objects are never active, updated or drawn.</summary>
    public static Scene CreateStore() => new(runsLifecycle: false);

    public bool RunsLifecycle { get; }
    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();

    /// <summary>The input the UI event system routes: the scene's, and also a pointer that an overlay holds.</summary>
    public InputState UiInput { get; } = new();
    public MainThreadQueue Posted { get; } = new();
    public RoutineScheduler Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public TweenRunner Tweens { get; }

    internal List<Transform> RootTransforms { get; } = new();
    public IReadOnlyList<SceneObject> Roots => RootTransforms.Select(t => t.SceneObject).ToList();

    internal void AddRoot(SceneObject obj) => RootTransforms.Add(obj.Transform);
    internal void RemoveRoot(SceneObject obj) => RootTransforms.Remove(obj.Transform);

    /// <summary>Every object, parents before children, in sibling order.</summary>
    public IEnumerable<SceneObject> AllObjects() =>
        RootTransforms.ToArray().SelectMany(t => t.SelfAndDescendants()).Select(t => t.SceneObject);

    /// <summary>
    /// An active object by name, or by a path from a root such as "Player/3DCamera";
    /// inactive objects are not found, as on the engine this shell was written for.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = trimmed[..slash];
            foreach (var root in RootTransforms.ToArray())
                if (root.Name == rootName && root.Find(trimmed[(slash + 1)..]) is { } found && found.SceneObject.ActiveInHierarchy)
                    return found.SceneObject;
            return null;
        }
        return AllObjects().FirstOrDefault(o => o.Name == nameOrPath && o.ActiveInHierarchy);
    }

    /// <summary>The first component of a type on an active object.</summary>
    public T? FindComponent<T>() where T : class =>
        AllObjects().Where(o => o.ActiveInHierarchy).SelectMany(o => o.GetComponents<T>()).FirstOrDefault();

    public IEnumerable<T> FindComponents<T>(bool includeInactive = false) where T : class =>
        AllObjects().Where(o => includeInactive || o.ActiveInHierarchy).SelectMany(o => o.GetComponents<T>());

    internal void RequestDestroy(object target)
    {
        if (!_pendingDestroy.Contains(target)) _pendingDestroy.Add(target);
    }

    /// <summary>Carries out the destruction asked for during the frame.</summary>
    internal void DestroyPending()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var target in batch)
            {
                if (target is SceneObject obj) obj.DestroyNow();
                else if (target is Component c && !c.IsDestroyed) c.SceneObject.DestroyComponentNow(c);
            }
        }
    }
}
