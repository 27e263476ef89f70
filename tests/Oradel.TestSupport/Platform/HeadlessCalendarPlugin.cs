using System.Globalization;

using Oradel.Engine;

namespace Oradel.TestSupport;

/// <summary>The calendar plug-in of a run without a device calendar: entries are kept in memory.</summary>
public sealed class HeadlessCalendarPlugin : IJavaClass
{
    private readonly List<Entry> _entries = new();

    public string JavaClassName => "com.example.addcalendar.CalendarReminderUtils";

    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>1 when the entry was added; 0, adding nothing, when a time is not a whole number of milliseconds.</summary>
    public int addCalendarEvent(AndroidActivity context, string title, string description, string beginMillis, string endMillis, string tipTime)
    {
        if (!TryMillis(beginMillis, out var begin) || !TryMillis(endMillis, out var end)) return 0;
        _entries.Add(new Entry(title, description, begin, end, tipTime));
        return 1;
    }

    private static bool TryMillis(string text, out long millis) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out millis);

    public sealed record Entry(string Title, string Description, long BeginMillis, long EndMillis, string TipTime);
}
