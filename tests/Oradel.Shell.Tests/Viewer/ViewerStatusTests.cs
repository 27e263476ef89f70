/*
 * Checks what the unit viewer tells the user while it has no model to show. InitializeAsync starts
 * a fresh scene on the dev back end before a test, and DisposeAsync clears the static state it
 * leaves. Tests either open a unit that has no usable model, or let the entry run to its own
 * notice and then call the panel's OnModelInfo, downFile or GetModelInfo directly. Frames have to
 * be run for requests and downloads to progress, so the outcomes are awaited with RunUntil and
 * then read from ViewerStatus and the loading box.
 */
using Oradel.Engine;
using Oradel.Shell.Tests.Net;

namespace Oradel.Shell.Tests.Viewer;

/// <summary>What the unit viewer says while it has no model: the loading box, and a notice when none will come.</summary>
[Collection("Shell statics")]
public sealed class ViewerStatusTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs; xUnit builds a new
    /// instance of the class for each test case, so no scene is shared.
    /// </summary>
    private ViewerScene _v = null!;

    public async Task InitializeAsync() => _v = await ViewerScene.StartAsync();

    public async Task DisposeAsync() => await _v.DisposeAsync();

    /// <summary>
    /// Looked up through the open panel at each use, so it needs the viewer to have been opened
    /// first.
    /// </summary>
    private ViewerStatus Status => _v.Panel.GetComponent<ViewerStatus>()!;

    /// <summary>
    /// The text of a notice that offers a retry: the reason, a line break, then the hint. NoModel
    /// is expected without the hint.
    /// </summary>
    private string NoticeOf(string what) => what + "\n" + Status.RetryHint;

    [Theory]
    [InlineData("E-000", ViewerStatus.NoModel, false)]
    [InlineData("no-such-unit", ViewerStatus.NoModel, false)]
    [InlineData("F-404", ViewerStatus.DownloadFailed, true)]
    public void A_unit_whose_model_cannot_be_shown_says_why_until_the_viewer_is_left(string unit, string what, bool withHint)
    {
        _v.Open(unit);

        _v.H.RunUntil(() => Status.Notice is not null, "the viewer's notice");
        // The notice has to outlast these further frames; it goes away only when the cancel button
        // is clicked below.
        _v.Frames(200);

        Assert.Equal(withHint ? NoticeOf(what) : what, Status.Notice);
        Assert.False(_v.Panel.m_loading.ActiveSelf);
        _v.Click("MenuPanel/cancel/cancelBtn");
        Assert.Equal(UIPanelType.UIWebViewPanel, _v.TopPanel);
        Assert.Null(Status.Notice);
    }

    /// <summary>
    /// Replies paired with the notice each leads to, from no answer through unreadable and
    /// incomplete data to a complete reply whose model address is refused. The code must be the
    /// string "0": the numeric 0 counts as unreadable.
    /// </summary>
    public static TheoryData<string, string> Replies => new()
    {
        { "error", ViewerStatus.NoAnswer },
        { "<html>500</html>", ViewerStatus.Unreadable },
        { """{"code":0,"datas":{}}""", ViewerStatus.Unreadable },
        { """{"code":"0","datas":"none"}""", ViewerStatus.Unreadable },
        { """{"code":"0","datas":{}}""", ViewerStatus.NoModel },
        { """{"code":"0","datas":{"version":"1"}}""", ViewerStatus.Incomplete },
        { """{"code":"0","datas":{"version":"1","camera":{"m3d_field":"60","m3d_position":"0,1,2","m3d_rotation":"0,0,0","m3d_scale":"1,1,1"},"platform":{"scenes":[{"frontLists":[{"url":"@elsewhere.example/u.glb"}]}]}}}""", ViewerStatus.Refused },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_model_info_reply_that_leads_to_no_model_is_told_on_the_viewer(string reply, string what)
    {
        _v.Open("");
        _v.H.RunUntil(() => Status.Notice is not null, "the entry's notice");

        // No frame is run between this call and the assertion, so the notice must be set before
        // OnModelInfo returns.
        _v.Panel.OnModelInfo(reply, "u");

        Assert.Equal(what == ViewerStatus.NoModel ? what : NoticeOf(what), Status.Notice);
    }

    [Fact]
    public async Task The_box_shows_how_much_of_a_download_of_known_length_came_and_a_reply_that_is_no_model_is_told()
    {
        await using var stub = await StubServer.StartAsync();
        _v.Open("");
        _v.H.RunUntil(() => Status.Notice is not null, "the entry's notice");

        // Starting a download must also clear the entry's notice, otherwise the later wait for a
        // notice would end at once with the old text.
        _v.Panel.downFile(stub.BaseUrl + "/gated/model", "u", isUpdata: false);
        Assert.True(Status.Spinning);
        _v.H.RunUntil(() => _v.Panel.m_number.Content == "33%", "a third of the model's bytes shown");
        Assert.False(Status.Spinning);
        // The ring is filled by the same whole percent as the label: 0.33 passes at three
        // decimals, an exact third (0.333) would not.
        Assert.Equal(0.33f, _v.Panel.m_progress.GetComponent<Image>()!.FillAmount, 3);

        // The stub holds back the rest of the body until this call, which keeps the 33% state
        // stable for the assertions above.
        stub.Release("model");
        _v.H.RunUntil(() => Status.Notice is not null, "the notice after the download");
        Assert.Equal(NoticeOf(ViewerStatus.NotAModel), Status.Notice);
        Assert.False(_v.Panel.m_loading.ActiveSelf);
    }

    [Fact]
    public async Task The_arc_turns_while_nothing_tells_how_far_the_download_is()
    {
        await using var stub = await StubServer.StartAsync();
        _v.Open("");
        _v.H.RunUntil(() => Status.Notice is not null, "the entry's notice");
        var ring = _v.Panel.m_progress.GetComponent<Image>()!;

        _v.Panel.downFile(stub.BaseUrl + "/silent/model", "u", isUpdata: false);
        var starts = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            _v.Frames(1);
            starts.Add(ring.FillStartDegrees);
        }

        Assert.True(Status.Spinning);
        Assert.Null(Status.Notice);
        // Three frames must give three different start angles, so the arc moves in each frame
        // while its length stays at SpinArc.
        Assert.Equal(3, starts.Distinct().Count());
        Assert.Equal(ViewerStatus.SpinArc, ring.FillAmount);
        Assert.Equal(ViewerStatus.SpinLabel, _v.Panel.m_number.Content);
    }

    [Fact]
    public void A_bundle_without_a_model_in_it_is_told_as_no_model()
    {
        _v.Open("");
        _v.H.RunUntil(() => Status.Notice is not null, "the entry's notice");
        var empty = Path.Combine(_v.H.DataFolder, "empty.glb");
        // A builder to which nothing was added writes a bundle without any objects, so the
        // download succeeds and the failure comes from the content.
        File.WriteAllBytes(empty, new DevServer.Models.GlbBuilder().ToGlb());

        _v.Panel.downFile("file://" + empty, "u", isUpdata: false);
        _v.H.RunUntil(() => Status.Notice is not null, "the notice after the empty bundle");

        Assert.Equal(NoticeOf(ViewerStatus.NotAModel), Status.Notice);
        Assert.Equal(0, _v.ModelParent.Transform.ChildCount);
    }

    [Fact]
    public async Task A_model_info_request_that_hangs_turns_the_arc_until_its_time_limit_then_says_so()
    {
        await using var stub = await StubServer.StartAsync();
        _v.Open("");
        _v.H.RunUntil(() => Status.Notice is not null, "the entry's notice");

        // Redirected only after the entry has finished, so the entry's own request still goes to
        // the dev back end and just the call below meets the silent stub.
        ConfigerInfo.testServer = stub.BaseUrl + "/silent/info";
        _v.Panel.GetModelInfo("u");
        // Makes sure the request is really hanging at the stub before frames are counted; the ten
        // seconds keep a request that never arrives from blocking the test run.
        await stub.Signal("info:arrived").WaitAsync(TimeSpan.FromSeconds(10));
        _v.Frames(100);
        Assert.True(Status.Spinning);
        _v.H.RunUntil(() => Status.Notice is not null, "the notice after the request's time limit");

        Assert.Equal(NoticeOf(ViewerStatus.NoAnswer), Status.Notice);
        Assert.False(_v.Panel.m_loading.ActiveSelf);
    }
}
