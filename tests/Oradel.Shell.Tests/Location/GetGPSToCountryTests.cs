/*
 * Runs the GetCountry routine on a private scene with a scripted location service and checks the
 * code it hands to its callback. Run starts the routine, which goes on at once until its first
 * wait, and PassSeconds then advances the frame loop, so a minute of waiting takes no real time.
 * The constructor swaps in the scripted service and empties the static latlangList, and Dispose
 * puts both back. The class shares a test collection because those statics must not be changed by
 * two tests at once.
 */
using Oradel.Engine;

namespace Oradel.Shell.Tests.Location;

/// <summary>The look-up's run on the frame loop, its waits counted on a clock the test advances.</summary>
[Collection("Shell statics")]
public sealed class GetGPSToCountryTests : IDisposable
{
    private const float Step = 0.25f;
    private readonly ILocationService _realLocation = Platform.Location;
    /// <summary>
    /// Copied by a field initializer, which runs before the constructor body clears the list.
    /// </summary>
    private readonly List<string> _kept = [.. OradelManager.latlangList];
    private readonly Scene _scene = new();
    private readonly ScriptedLocation _location = new() { LastData = ScriptedLocation.At(30f, 110f) };
    private readonly List<string> _codes = new();
    private readonly List<string> _log = new();
    private readonly GetGPSToCountry _lookup;

    public GetGPSToCountryTests()
    {
        Scene.Current = _scene;
        Platform.Location = _location;
        OradelManager.latlangList.Clear();
        _lookup = new SceneObject("GetGPSToCountry", _scene).AddComponent<GetGPSToCountry>();
        Debug.Logged += OnLog;
    }

    public void Dispose()
    {
        Debug.Logged -= OnLog;
        Platform.Location = _realLocation;
        OradelManager.latlangList.Clear();
        OradelManager.latlangList.AddRange(_kept);
    }

    private void OnLog(string message, LogLevel level) => _log.Add(message);

    private void Run(Action<string>? callback = null) => _lookup.StartRoutine(_lookup.GetCountry(callback ?? _codes.Add));

    private void PassSeconds(float seconds)
    {
        // Runs one frame per quarter second, so 59.5 seconds take 238 frames. The small margin
        // keeps a rounding error in the sum from adding a frame.
        for (var passed = 0f; passed < seconds - 1e-4f; passed += Step) FrameLoop.RunFrame(_scene, Step, InputSample.None);
    }

    [Fact]
    public void Location_switched_off_answers_2_at_once_without_waiting_or_stopping_the_service()
    {
        _location.IsEnabledByUser = false;

        Run();

        // No frame has run yet, so the answer must come from within Run itself.
        Assert.Equal(new[] { "2" }, _codes);
        Assert.Contains("isEnabledByUser value is:False Please turn on the GPS", _log);
        Assert.Equal(0, _location.Stops);
        Assert.Equal(0, _scene.Routines.Count);
    }

    [Fact]
    public void A_service_that_stays_initialising_answers_2_after_sixty_one_second_waits()
    {
        _location.Status = LocationServiceStatus.Initializing;

        Run();
        PassSeconds(59.5f);
        // The two checks, at 59.5 and 60.5 seconds, enclose the limit of sixty waits of one second
        // each.
        Assert.Empty(_codes);
        PassSeconds(1f);

        Assert.Equal(new[] { "2" }, _codes);
        Assert.Contains("Timed out", _log);
        Assert.Equal(0, _scene.Routines.Count);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(59.5f)]
    public void A_service_that_becomes_ready_while_waited_for_answers_with_the_position(float readyAfter)
    {
        _location.Status = LocationServiceStatus.Initializing;

        Run();
        PassSeconds(readyAfter);
        Assert.Empty(_codes);
        _location.Status = LocationServiceStatus.Running;
        // A full second lets the wait in progress end and the status be read again. At 59.5
        // seconds that is the last wait, and a service ready by then must still win over the
        // timeout.
        PassSeconds(1f);

        Assert.Equal(new[] { "1" }, _codes);
        Assert.DoesNotContain("Timed out", _log);
        Assert.Equal(1, _location.Stops);
    }

    [Fact]
    public void A_failed_service_answers_2()
    {
        _location.Status = LocationServiceStatus.Failed;

        Run();

        Assert.Equal(new[] { "2" }, _codes);
        Assert.Contains("Unable to determine device location", _log);
    }

    [Theory]
    [InlineData(LocationServiceStatus.Running, 30f, 110f, "1")]
    [InlineData(LocationServiceStatus.Running, 48.85f, 2.35f, "0")]
    [InlineData(LocationServiceStatus.Stopped, 30f, 110f, "1")]
    [InlineData(LocationServiceStatus.Stopped, 22.3f, 114.1f, "0")]
    public void A_running_or_never_started_service_answers_from_its_last_position_once_and_is_stopped(LocationServiceStatus status, float latitude, float longitude, string code)
    {
        // The four numbers are lower and upper latitude, then lower and upper longitude. 22.3,
        // 114.1 lies inside this box and gets 0, while 30, 110 lies outside it and gets 1; 48.85,
        // 2.35 gets 0 without being in the box.
        OradelManager.latlangList.Add("22.1353 22.5621 113.8259 114.4412");
        _location.Status = status;
        _location.LastData = ScriptedLocation.At(latitude, longitude);

        Run();
        // Leaves time for a second answer or a second stop to show up before both are counted.
        PassSeconds(2f);

        Assert.Equal(new[] { code }, _codes);
        Assert.Equal(1, _location.Stops);
        Assert.Contains(_log, l => l.StartsWith("Location: " + latitude + " " + longitude + " 3 10 ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_callback_that_fails_is_logged_and_the_service_is_still_stopped()
    {
        Run(_ => throw new InvalidOperationException("the page is gone"));

        // The exception must not leave the routine: it ends up in the log behind a fixed prefix,
        // and the stop still follows.
        Assert.Contains("input.location=the page is gone", _log);
        Assert.Equal(1, _location.Stops);
    }

    [Fact]
    public void Each_run_is_independent_and_answers_once()
    {
        _location.Status = LocationServiceStatus.Initializing;
        Run();
        PassSeconds(2f);
        // The first run is already waiting, so switching location off affects only the second,
        // which answers 2 at once. The first then finds the service running and answers 1, which
        // gives the order checked below.
        _location.IsEnabledByUser = false;
        Run();
        _location.IsEnabledByUser = true;
        _location.Status = LocationServiceStatus.Running;
        PassSeconds(2f);

        Assert.Equal(new[] { "2", "1" }, _codes);
    }
}
