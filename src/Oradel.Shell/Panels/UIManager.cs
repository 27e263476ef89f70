using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// Creates each panel once from its template, keeps it in a pool and holds the stack of open
/// panels; the top one is visible and interactable.
/// </summary>
public sealed class UIManager : Component
{
    /// <summary>
    /// The JSON shape of the registry, one object with an infoList array; UIPanelInformation turns
    /// each row's type string into the enum as it is deserialized.
    /// </summary>
    [Serializable]
    public sealed class UIPanelTypeJson
    {
        public List<UIPanelInformation> infoList = new();
    }

    private static UIManager? sInstanceUiManager;

    private Dictionary<UIPanelType, string> mPanelPathDictionary = new();
    private Dictionary<UIPanelType, BasePanel>? mPanelPool;
    private Stack<BasePanel>? mPanelStack;
    private Transform? mUIRootTransform;

    /// <summary>The manager, made on first use on a new object "UIManager" of the current scene.</summary>
    public static UIManager Instance => GetInstance();

    private static UIManager GetInstance()
    {
        // A manager serves one scene: once it is destroyed or the current scene is another, a new
        // one takes over with its own pool, stack and path map.
        if (sInstanceUiManager is null || sInstanceUiManager.IsDestroyed || sInstanceUiManager.Scene != Scene.Current)
            sInstanceUiManager = new SceneObject("UIManager").AddComponent<UIManager>();
        return sInstanceUiManager;
    }

    /// <summary>
    /// Sets up the JSON reader for the registry's type on a worker: its first use took about 50 ms, which the
    /// registry's reading in the first frame then no longer pays on the main thread.
    /// </summary>
    public static Task PrepareRegistryReading() => Task.Run(() => JsonUtility.FromJson<UIPanelTypeJson>("""{"infoList":[{"panelTypeString":"UIWebViewPanel","path":""}]}"""));

    /// <summary>The open panels, top first.</summary>
    public IReadOnlyList<BasePanel> OpenPanels => mPanelStack?.ToList() ?? [];

    protected override void Awake()
    {
        ParseUIPanelTypeJson();
        mUIRootTransform = Scene.Find("Canvas")?.Transform;
    }

    private void ParseUIPanelTypeJson()
    {
        mPanelPathDictionary = new Dictionary<UIPanelType, string>();
        var registry = ResourceStore.Current.Load<TextAsset>("UIPanels/UIPanelType")
            ?? throw new InvalidOperationException("the panel registry UIPanels/UIPanelType is missing");
        var json = JsonUtility.FromJson<UIPanelTypeJson>(registry.Text);
        foreach (var info in json.infoList)
            if (!mPanelPathDictionary.TryAdd(info.panelType, info.path))
                throw new InvalidOperationException($"the panel registry lists {info.panelType} twice");
    }

    public void PushPanel(UIPanelType panelType)
    {
        mPanelStack ??= new Stack<BasePanel>();
        if (mPanelStack.Count > 0) mPanelStack.Peek().OnPause();
        var panel = GetPanel(panelType) ?? throw new InvalidOperationException($"{panelType} did not yield a panel");
        panel.OnEnter();
        // A pooled panel keeps its old place among the siblings, so it is moved to the end on each
        // push.
        panel.Transform.SetAsLastSibling();
        mPanelStack.Push(panel);
    }

    /// <summary>
    /// With panels A and B open, pushing C with true exits B and leaves A, C; with false both exit
    /// and C is alone.
    /// </summary>
    public void PushPanel(UIPanelType panelType, bool isPopCurrentPanel)
    {
        if (isPopCurrentPanel) PopCurrentPanel();
        else PopAllPanel();
        PushPanel(panelType);
    }

    /// <summary>
    /// The last open panel is never popped: with fewer than two open this returns false and changes
    /// nothing.
    /// </summary>
    public bool BackToLastPanel()
    {
        mPanelStack ??= new Stack<BasePanel>();
        if (mPanelStack.Count < 2) return false;
        mPanelStack.Pop().OnExit();
        mPanelStack.Peek().OnResume();
        return true;
    }

    public void HidePanel(UIPanelType panelType) => GetPanel(panelType)?.OnExit();

    /// <summary>
    /// A missing registry row or template throws; null means that the resource is no template or
    /// has no BasePanel. PushPanel turns that null into an exception, while HidePanel ignores it.
    /// </summary>
    public BasePanel? GetPanel(UIPanelType panelType)
    {
        mPanelPool ??= new Dictionary<UIPanelType, BasePanel>();
        if (mPanelPool.TryGetValue(panelType, out var pooled) && !pooled.IsDestroyed && !pooled.SceneObject.IsDestroyed)
            return pooled;

        mPanelPool.Remove(panelType);
        if (!mPanelPathDictionary.TryGetValue(panelType, out var path))
            throw new InvalidOperationException($"the panel registry has no row for {panelType}");
        var resource = ResourceStore.Current.Load("UIPanels/" + path)
            ?? throw new InvalidOperationException($"no template UIPanels/{path} for {panelType}");
        if (resource is not Template template) return null;

        var instance = template.Instantiate(mUIRootTransform);
        var panel = instance.GetComponent<BasePanel>();
        if (panel is null)
        {
            // Each retry would otherwise leave one more copy under the canvas.
            Debug.LogError($"the template UIPanels/{path} for {panelType} has no BasePanel; its copy is removed");
            instance.Destroy();
            return null;
        }
        // Pooled only once a BasePanel is found, so a failed attempt leaves no entry behind.
        mPanelPool[panelType] = panel;
        return panel;
    }

    /// <summary>Forgets the path map and the stack; the pool stays and no exit steps run.</summary>
    public void RefreshDataOnSwitchScene()
    {
        mPanelPathDictionary.Clear();
        mPanelStack?.Clear();
    }

    private void PopCurrentPanel()
    {
        mPanelStack ??= new Stack<BasePanel>();
        if (mPanelStack.Count > 0) mPanelStack.Pop().OnExit();
    }

    /// <summary>
    /// Exits run from the top down, and the panels beneath get no OnResume in between.
    /// </summary>
    private void PopAllPanel()
    {
        mPanelStack ??= new Stack<BasePanel>();
        while (mPanelStack.Count > 0) mPanelStack.Pop().OnExit();
    }
}
