/*
 * Checks how the controller turns a calendar request into a plug-in call and an answer. Times come
 * in as text, are read before the plug-in is reached, and go on as milliseconds; the callback then
 * gets "0" for an added entry and "1" for a refused one. Input that cannot be read and a plug-in
 * that does not fit raise an exception instead. Those plug-in cases put their own bridge in
 * Platform.Android after the scene is made.
 */
using System.Globalization;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Shell;

[Collection("Shell statics")]
public class CalendarEventTests
{
    // 2026-01-01 00:00 and 01:00 UTC.
    private const string Begin = "1767225600";
    private const string End = "1767229200";

    [Fact]
    public void Ten_digit_times_reach_the_plugin_as_milliseconds_with_the_activity_and_the_lead_time()
    {
        using var s = new ControllerScene();
        var answers = new List<string>();
        s.Manager.addCalendarEvent("Viewing", "Unit 3, floor 2", Begin, End, "30", answers.Add);

        var entry = Assert.Single(s.Calendar.Entries);
        // The ten-digit seconds are multiplied by 1000, so 1767225600 becomes 1767225600000; the
        // lead time stays text.
        Assert.Equal(new HeadlessCalendarPlugin.Entry("Viewing", "Unit 3, floor 2", 1767225600000, 1767229200000, "30"), entry);
        Assert.Equal(["0"], answers);
        Assert.Equal(0, s.Bridge.OpenHandleCount);
    }

    [Fact]
    public void Seconds_and_milliseconds_of_one_instant_log_the_same_local_times_and_make_the_same_entry()
    {
        using var s = new ControllerScene();
        s.Manager.addCalendarEvent("a", "", Begin, End, "30", _ => { });
        // Three more zeros make thirteen digits, the same instant in milliseconds, which must not
        // be multiplied again.
        s.Manager.addCalendarEvent("a", "", Begin + "000", End + "000", "30", _ => { });

        // Computed in the zone of the machine that runs the test, so the expected line fits
        // wherever it runs.
        var local = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Local);
        var line = local.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "  " + local.AddHours(1).ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        Assert.Equal(2, s.Log.Count(l => l == line));
        Assert.Equal(s.Calendar.Entries[0], s.Calendar.Entries[1]);
    }

    /// <summary>A calendar plug-in that refuses every entry, as one without the calendar permission does.</summary>
    private sealed class RefusingCalendar : IJavaClass
    {
        public string JavaClassName => "com.example.addcalendar.CalendarReminderUtils";

        /// <summary>
        /// The signature must match the shell's call, or the bridge would report a missing method
        /// instead of a refusal.
        /// </summary>
        public int addCalendarEvent(AndroidActivity context, string title, string description, string begin, string end, string tipTime) => -1;
    }

    [Fact]
    public void An_entry_the_plugin_does_not_add_is_answered_with_1()
    {
        using var s = new ControllerScene();
        Platform.Android = new ManagedAndroidBridge(new AndroidActivity(), new RefusingCalendar());
        var answers = new List<string>();
        s.Manager.addCalendarEvent("Viewing", "", Begin, End, "30", answers.Add);
        Assert.Equal(["1"], answers);
    }

    /// <summary>
    /// The rows hold two letters O in place of zeros, an empty end, a sign and a leading space. The
    /// last two would pass a lenient number parser. The second row has a valid begin, so it shows
    /// that the end is read before the plug-in is called too.
    /// </summary>
    [Theory]
    [InlineData("17672256OO", End)]
    [InlineData(Begin, "")]
    [InlineData("-1767225600", End)]
    [InlineData(" 1767225600", End)]
    public void A_time_that_is_not_decimal_digits_fails_before_the_plugin_is_called(string begin, string end)
    {
        using var s = new ControllerScene();
        var answers = new List<string>();
        Assert.Throws<FormatException>(() => s.Manager.addCalendarEvent("Viewing", "", begin, end, "30", answers.Add));
        Assert.Empty(s.Calendar.Entries);
        // The exception takes the place of an answer; the callback is not called.
        Assert.Empty(answers);
    }

    /// <summary>A calendar class without the method the shell calls.</summary>
    private sealed class OlderCalendar : IJavaClass
    {
        public string JavaClassName => "com.example.addcalendar.CalendarReminderUtils";

        /// <summary>
        /// Same name but without description and lead time, four parameters where the shell passes
        /// six, so the lookup fails.
        /// </summary>
        public int addCalendarEvent(AndroidActivity context, string title, string begin, string end) => 1;
    }

    [Fact]
    public void A_plugin_without_the_method_fails_and_its_handle_is_released()
    {
        using var s = new ControllerScene();
        var bridge = new ManagedAndroidBridge(new AndroidActivity(), new OlderCalendar());
        Platform.Android = bridge;
        var e = Assert.Throws<AndroidJavaException>(() => s.Manager.addCalendarEvent("Viewing", "", Begin, End, "30", _ => { }));
        Assert.Contains("NoSuchMethodError", e.Message);
        // The class was found and a handle opened before the method lookup failed, so the release
        // must also happen on that path.
        Assert.Equal(0, bridge.OpenHandleCount);
    }

    [Fact]
    public void A_missing_plugin_class_fails()
    {
        using var s = new ControllerScene();
        // The bridge knows only a toast class, so the calendar class cannot be found by its name.
        Platform.Android = new ManagedAndroidBridge(new AndroidActivity(), new HeadlessToast());
        var e = Assert.Throws<AndroidJavaException>(() => s.Manager.addCalendarEvent("Viewing", "", Begin, End, "30", _ => { }));
        Assert.Contains("ClassNotFoundException", e.Message);
    }
}
