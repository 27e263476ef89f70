using System.Drawing;
using Oradel.DevServer;
using Oradel.Engine;
using Oradel.Shell.Tests.Startup;
using Oradel.Shell.Tests.Web;

namespace Oradel.Shell.Tests.Viewer;

/// <summary>
/// The first scene with the unit viewer opened by the developer start, against the dev back end's demo
/// units on loopback, on a headless device with recording web views (the page's and the tour's).
/// </summary>
internal sealed class ViewerScene : IAsyncDisposable
{
    private ViewerScene(StartupHarness harness) => H = harness;

    public StartupHarness H { get; }
    public List<RecordingWebView> Views { get; } = new();
    public UI3DPanoViewPanel Panel => (UI3DPanoViewPanel)UIManager.Instance.GetPanel(UIPanelType.UI3DPanoViewPanel)!;
    public SceneObject ModelParent => OradelManager.Init!.ModelParent!;
    public Transform Rig => OradelManager.Init!.Model3DCamera!.Transform.Parent!;
    public Camera Camera => OradelManager.Init!.Model3DCamera!.GetComponent<Camera>()!;
    /// <summary>The tour's web view: made when the viewer's panel is created, after the page's.</summary>
    public RecordingWebView Tour => Views.Single(v => v != PageView);
    public RecordingWebView? PageView =>
        UIManager.Instance.GetPanel(UIPanelType.UIWebViewPanel)?.GetComponent<PanelWebView>()?.View as RecordingWebView;

    public string CacheFolder(string id) => Path.Combine(H.DataFolder, "Data", id);

    public static async Task<ViewerScene> StartAsync()
    {
        var scene = new ViewerScene(await StartupHarness.StartAsync(new DevBackEndOptions()));
        Platform.WebViews = new Factory(scene.Views);
        return scene;
    }

    /// <summary>Opens the viewer on <paramref name="unitId"/> as the developer start does; the reply and download follow in later frames.</summary>
    public UI3DPanoViewPanel Open(string? unitId, string? ivtUrl = null)
    {
        UI3DPanoViewPanel.is2DImage = UI3DPanoViewPanel.isEnterVR = false;
        ConfigerInfo.agentId = ConfigerInfo.brokeId = ConfigerInfo.token = ConfigerInfo.source = null;
        ConfigerInfo.unitID = unitId;
        ConfigerInfo.ivtUrl = ivtUrl;
        H.Launch(new BuildSettings { isTestServer = true, isOpenModelViewPanel = true });
        H.RunFrames(1);
        return Panel;
    }

    /// <summary>Opens the viewer and runs until the unit's objects are under the model parent.</summary>
    public UI3DPanoViewPanel OpenLoaded(string unitId, string? ivtUrl = null)
    {
        var panel = Open(unitId, ivtUrl);
        H.RunUntil(() => ModelParent.Transform.ChildCount > 0 && !panel.m_loading.ActiveSelf, "the model under the model parent");
        return panel;
    }

    /// <summary>Enters the viewer again from the page, as the bridge action "unit" does, and runs until the model is in place.</summary>
    public UI3DPanoViewPanel Reenter(string unitId)
    {
        ConfigerInfo.unitID = unitId;
        UIManager.Instance.PushPanel(UIPanelType.UI3DPanoViewPanel, false);
        H.RunUntil(() => ModelParent.Transform.ChildCount > 0 && !Panel.m_loading.ActiveSelf, "the model under the model parent again");
        return Panel;
    }

    public void Click(string path) => Panel.Transform.Find(path)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    public void Frames(int count) => H.RunFrames(count);

    /// <summary>A frame in which the device's back key goes down.</summary>
    /// <summary>The device's back key reaching the open panel, as the window's input router hands it over.</summary>
    public void PressBack()
    {
        UIManager.Instance.OpenPanels.FirstOrDefault()?.OnBackKey();
        FrameLoop.RunFrame(H.Scene, 0.02f, InputSample.None);
    }

    public UIPanelType? TopPanel => H.TopPanel;

    public async ValueTask DisposeAsync()
    {
        Platform.WebViews = null;
        OradelManager.Init = null;
        UI3DPanoViewPanel.is2DImage = UI3DPanoViewPanel.isEnterVR = false;
        ConfigerInfo.unitID = ConfigerInfo.ivtUrl = null;
        await H.DisposeAsync();
    }

    private sealed class Factory(List<RecordingWebView> views) : IWebViewFactory
    {
        public IWebView Create(Rectangle frame)
        {
            var view = new RecordingWebView { Frame = frame };
            views.Add(view);
            return view;
        }
    }
}
