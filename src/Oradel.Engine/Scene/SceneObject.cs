/*
 * Holds the components of one object and drives their lifecycle steps. SetActive and
 * Transform.SetParent lead to OnHierarchyActiveMaybeChanged, which compares the active state
 * before and after the change and passes a real change to the components of the branch. Activate
 * runs Awake once and then OnEnable, while the EnableRun flag keeps enable and disable steps
 * paired. Destroy only queues a request; the scene later calls DestroyNow, which takes down
 * descendants before their parents.
 */
namespace Oradel.Engine;

/// <summary>An object of the scene: a name, a transform, an active state and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name) : this(name, Scene.Current) { }

    public SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        scene.AddRoot(this);
    }

    public string Name { get; set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene Scene { get; private set; }
    public bool IsDestroyed { get; private set; }
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// An object without a parent takes Scene.RunsLifecycle as its parent's answer, so a whole tree
    /// in a store scene is inactive whatever its own flags say.
    /// </summary>
    public bool ActiveInHierarchy =>
        _activeSelf && !IsDestroyed && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? Scene.RunsLifecycle);

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Read before the flag changes so the two states can be compared. Under an inactive parent
        // both are false, and no step runs.
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(wasActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) =>
        AddComponent((Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"cannot create {type}")));

    private Component AddComponent(Component component)
    {
        // Set before activation because Awake may already use the object. On an inactive object,
        // Awake waits until the object becomes active.
        component.SceneObject = this;
        _components.Add(component);
        if (ActiveInHierarchy) Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>Components of this object and its descendants, parents first; inactive branches only when asked.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        foreach (var child in Transform.Children.ToArray())
            foreach (var c in child.SceneObject.GetComponentsInChildren<T>(includeInactive))
                yield return c;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>Destroys this object and its descendants at the end of the frame.</summary>
    public void Destroy() => Scene.RequestDestroy(this);

    /// <summary>A copy of an object tree, its name followed by "(Clone)", in the current scene.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        SceneObjectCopier.Copy(original, parent, parent?.SceneObject.Scene ?? Scene.Current);

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var isActive = ActiveInHierarchy;
        if (isActive == wasActive) return;
        // Children whose own flag is off were inactive before and stay so; their branches are
        // skipped and need no step.
        foreach (var obj in ActiveBranch(this))
            foreach (var c in obj._components.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (isActive) Activate(c);
                else Deactivate(c);
            }
    }

    /// <summary>This object and the descendants whose own active flag lets them follow it.</summary>
    private static IEnumerable<SceneObject> ActiveBranch(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children.ToArray())
            if (child.SceneObject._activeSelf)
                foreach (var o in ActiveBranch(child.SceneObject))
                    yield return o;
    }

    private void Activate(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, c.Awake);
            // Awake may have switched the object off, and OnEnable must not run then.
            if (c.IsDestroyed || !ActiveInHierarchy) return;
        }
        if (c.Enabled) RunEnable(c);
    }

    private void Deactivate(Component c)
    {
        // Routines end here, when the object goes inactive or the component is destroyed.
        // Switching Enabled off calls RunDisable directly and leaves them running.
        Scene.Routines.StopAll(c);
        if (c.EnableRun) RunDisable(c);
    }

    internal void RunEnable(Component c)
    {
        if (c.EnableRun) return;
        // Set before the step so a nested call returns early. If Awake turns Enabled off and on
        // again, OnEnable runs from the setter, and the later call from Activate does nothing.
        c.EnableRun = true;
        Guard(c, c.OnEnable);
    }

    internal void RunDisable(Component c)
    {
        if (!c.EnableRun) return;
        c.EnableRun = false;
        Guard(c, c.OnDisable);
    }

    /// <summary>Runs the end-of-frame destruction of this tree.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Reversing the parents-first walk puts children first. Reverse also reads the whole walk
        // before the first step runs.
        foreach (var t in Transform.SelfAndDescendants().Reverse())
            t.SceneObject.DestroyOwnComponents();
        // Done after the destroy steps, which can therefore still reach the parent.
        Transform.Detach();
        foreach (var t in Transform.SelfAndDescendants())
            t.SceneObject.IsDestroyed = true;
    }

    private void DestroyOwnComponents()
    {
        foreach (var c in _components.ToArray()) DestroyComponentNow(c);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        // Gives the order OnDisable, then OnDestroy. A component that never ran Awake gets no
        // OnDestroy.
        Deactivate(c);
        Scene.DelayedCalls.Cancel(c);
        if (c.Awoken) Guard(c, c.OnDestroy);
        c.IsDestroyed = true;
        _components.Remove(c);
    }

    /// <summary>
    /// Changes the scene reference only, not the root lists, so the caller detaches the tree before
    /// this and attaches it after.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        foreach (var t in Transform.SelfAndDescendants()) t.SceneObject.Scene = scene;
    }

    internal void AddCopiedComponent(Component c)
    {
        c.SceneObject = this;
        // A shallow clone carries the flags of its source. Left as they were, Awake would be
        // skipped, and a set EnableRun would keep OnEnable from running.
        c.Awoken = c.Started = c.EnableRun = false;
        _components.Add(c);
    }

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    /// <summary>Wakes a freshly built tree: creation and enable steps for everything active.</summary>
    internal void WakeTree()
    {
        if (!ActiveInHierarchy) return;
        // The active state is checked again for each component, since an earlier step in this loop
        // may have switched an object off.
        foreach (var obj in ActiveBranch(this))
            foreach (var c in obj._components.ToArray())
                if (!c.IsDestroyed && obj.ActiveInHierarchy) obj.Activate(c);
    }

    /// <summary>
    /// Logs a step's exception and goes on, so one failing component does not keep the others from
    /// their steps.
    /// </summary>
    private static void Guard(Component c, Action step)
    {
        try { step(); }
        catch (Exception e) { Debug.LogError($"{c.GetType().Name} on '{c.Name}': {e}"); }
    }

    public override string ToString() => Name;
}
