using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>The panel that shows one PDF document full screen; its back button and the back key return to the web view.</summary>
public sealed class UIShowPDFPanel : BasePanel
{
    private PDFViewer? m_PDFViewer;

    protected override void Awake()
    {
        base.Awake();
        m_PDFViewer = Transform.SelfAndDescendants().FirstOrDefault(t => t.Name == "PDFViewer")?.SceneObject.GetComponent<PDFViewer>();
        var back = Transform.SelfAndDescendants().FirstOrDefault(t => t.Name == "backBtn")?.SceneObject.GetComponent<Button>();
        back?.OnClick.AddListener(OnBackClick);
    }

    public override void OnEnter()
    {
        base.OnEnter();
        if (m_PDFViewer is null) return;
        m_PDFViewer.FileURL = OradelManager.Init?.pdfURl ?? "";
        m_PDFViewer.LoadOnEnable = true;
    }

    public override void OnExit()
    {
        base.OnExit();
        m_PDFViewer?.CloseDocument();
    }

    public override bool OnBackKey()
    {
        OnBackClick();
        return true;
    }

    public void OnBackClick() => UIManager.Instance.PushPanel(UIPanelType.UIWebViewPanel, false);
}
