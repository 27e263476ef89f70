using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// A full-screen panel. Entered: active and interactable; paused: visible, not interactable;
/// exited: inactive, with a full memory reclaim.
/// </summary>
public abstract class BasePanel : Component
{
    public CanvasGroup canvasGroup = null!;
    public string name = "";

    /// <summary>
    /// An override must call this first, since the hooks use canvasGroup, which is null until it is
    /// found or added here.
    /// </summary>
    protected override void Awake()
    {
        name = GetType().Name + ">>";
        canvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
    }

    public virtual void OnEnter()
    {
        SetPanelActive(true);
        SetPanelInteractable(true);
    }

    public virtual void OnPause() => SetPanelInteractable(false);

    public virtual void OnResume() => SetPanelInteractable(true);

    /// <summary>The device's back key reached the open panel, nothing above it having taken it; true when the panel took it.</summary>
    public virtual bool OnBackKey() => false;

    public virtual void OnExit()
    {
        SetPanelActive(false);
        SetPanelInteractable(false);
        MemoryReclaim.Run();
    }

    private void SetPanelActive(bool isActive)
    {
        if (SceneObject.ActiveSelf != isActive) SceneObject.SetActive(isActive);
    }

    private void SetPanelInteractable(bool isInteractable)
    {
        if (canvasGroup.Interactable != isInteractable) canvasGroup.Interactable = isInteractable;
    }
}
