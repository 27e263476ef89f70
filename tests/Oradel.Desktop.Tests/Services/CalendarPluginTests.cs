/*
 * Checks that addCalendarEvent writes entries to calendar.ics in the data folder and answers "0"
 * when one was added and "1" when not. Tests grant the permission through the real prompt, add an
 * entry with Add, then read the file back with Ical.Net, so the format is judged by an independent
 * parser. Refusals must leave the file absent or unchanged.
 */
using Oradel.Shell;
using Calendar = Ical.Net.Calendar;

namespace Oradel.Desktop.Tests.Services;

[Collection("Desktop statics")]
public class CalendarPluginTests
{
    // 2026-01-01 00:00 and 01:30 UTC.
    private const string Begin = "1767225600";
    /// <summary>
    /// Unix seconds passed as text, 5400 after Begin, which is one and a half hours.
    /// </summary>
    private const string End = "1767231000";

    private static string CalendarFile(ServicesHarness h) => Path.Combine(h.DataFolder, "calendar.ics");

    /// <summary>
    /// One click answers for both permissions, because the prompt asks once for the calendar group.
    /// </summary>
    private static void GrantCalendar(ServicesHarness h)
    {
        AndroidPermissionManager.RequestPermissions(AndroidPermission.READ_CALENDAR, AndroidPermission.WRITE_CALENDAR);
        h.Click(h.Overlays.PermissionPrompt.AllowButton);
    }

    /// <summary>
    /// Returns the page's answer; it fails unless the callback ran exactly once before
    /// addCalendarEvent returned.
    /// </summary>
    private static string Add(ServicesHarness h, string title, string content, string begin = Begin, string end = End, string tip = "30")
    {
        var answers = new List<string>();
        h.Manager.addCalendarEvent(title, content, begin, end, tip, answers.Add);
        return Assert.Single(answers);
    }

    [Fact]
    public void An_entry_is_written_as_iCalendar_with_its_times_and_a_reminder_before_it()
    {
        using var h = new ServicesHarness();
        GrantCalendar(h);
        // Comma, semicolon and newline have a meaning of their own in iCalendar text, so these
        // strings come back intact only if they are escaped.
        Assert.Equal("0", Add(h, "Viewing, unit 3; floor 2", "Bring the keys\nand the plan"));

        var entry = Assert.Single(Calendar.Load(File.ReadAllText(CalendarFile(h)))!.Events);
        Assert.Equal("Viewing, unit 3; floor 2", entry.Summary);
        Assert.Equal("Bring the keys\nand the plan", entry.Description);
        Assert.Equal(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), entry.DtStart!.AsUtc);
        Assert.Equal(new DateTime(2026, 1, 1, 1, 30, 0, DateTimeKind.Utc), entry.DtEnd!.AsUtc);
        var alarm = Assert.Single(entry.Alarms);
        Assert.Equal("DISPLAY", alarm.Action);
        // The trigger is relative to the start, so a reminder 30 minutes ahead is a negative
        // duration.
        Assert.Equal(TimeSpan.FromMinutes(-30), alarm.Trigger?.Duration?.ToTimeSpanUnspecified());
    }

    [Fact]
    public void Entries_accumulate_in_one_calendar()
    {
        using var h = new ServicesHarness();
        GrantCalendar(h);
        Assert.Equal("0", Add(h, "first", ""));
        // The second entry has to join what the earlier run left on disk, not just entries held in
        // memory.
        h.Restart();
        Assert.Equal("0", Add(h, "second", "", "1767312000", "1767315600", "0"));

        var events = Calendar.Load(File.ReadAllText(CalendarFile(h)))!.Events;
        Assert.Equal(["first", "second"], events.Select(e => e.Summary));
        // Calendar programs tell entries apart by their Uid, so two entries must not share one.
        Assert.Equal(2, events.Select(e => e.Uid).Distinct().Count());
        // A tip of "0" still makes an alarm, at the start itself.
        Assert.Equal(TimeSpan.Zero, events[1]?.Alarms[0]?.Trigger?.Duration?.ToTimeSpanUnspecified());
    }

    [Fact]
    public void Without_the_calendar_permission_nothing_is_written_and_the_page_hears_1()
    {
        using var h = new ServicesHarness();
        AndroidPermissionManager.RequestPermissions(AndroidPermission.WRITE_CALENDAR);
        h.Click(h.Overlays.PermissionPrompt.DenyButton);
        Assert.Equal("1", Add(h, "Viewing", ""));
        Assert.False(File.Exists(CalendarFile(h)));
    }

    /// <summary>
    /// A reminder that is no number, a negative one, and an entry whose end lies before its start.
    /// </summary>
    [Theory]
    [InlineData(Begin, End, "soon")]
    [InlineData(Begin, End, "-5")]
    [InlineData(End, Begin, "30")]
    public void An_entry_with_an_unusable_reminder_or_times_is_refused(string begin, string end, string tip)
    {
        using var h = new ServicesHarness();
        GrantCalendar(h);
        Assert.Equal("1", Add(h, "Viewing", "", begin, end, tip));
        Assert.False(File.Exists(CalendarFile(h)));
        Assert.Contains(h.Errors, e => e.StartsWith("calendar: no entry added"));
    }

    [Fact]
    public void A_calendar_file_that_cannot_be_read_is_kept_as_it_is()
    {
        using var h = new ServicesHarness();
        GrantCalendar(h);
        // Cut off before its END lines, so it does not parse. Writing a fresh calendar over it
        // would lose whatever entries the user had, hence the refusal.
        File.WriteAllText(CalendarFile(h), "BEGIN:VCALENDAR\nBEGIN:VEVENT\n");
        Assert.Equal("1", Add(h, "Viewing", ""));
        Assert.Equal("BEGIN:VCALENDAR\nBEGIN:VEVENT\n", File.ReadAllText(CalendarFile(h)));
    }
}
