using System.Globalization;
using System.Runtime.Serialization;
using Ical.Net;
using Ical.Net.CalendarComponents;
using Ical.Net.DataTypes;
using Ical.Net.Serialization;
using Oradel.Engine;
using Calendar = Ical.Net.Calendar;

namespace Oradel.Desktop;

/// <summary>
/// The calendar plug-in class of the desktop: the desktop's calendar is "calendar.ics" in the data folder,
/// and each entry goes in with a reminder the given number of minutes before its start. Like the
/// Android calendar it needs the calendar permission.
/// </summary>
public sealed class CalendarPlugin(string dataFolder, PermissionStore permissions) : IJavaClass
{
    public const string FileName = "calendar.ics";
    public const int Added = 1;
    public const int NotAdded = 0;
    public const int NotPermitted = -1;

    public string JavaClassName => "com.example.addcalendar.CalendarReminderUtils";

    public string CalendarPath => Path.Combine(dataFolder, FileName);

    /// <summary>Times are Unix milliseconds, the reminder's lead time whole minutes. 1 when the entry was added.</summary>
    public int addCalendarEvent(AndroidActivity context, string title, string description, string beginMillis, string endMillis, string tipTime)
    {
        if (!permissions.IsGranted("android.permission.WRITE_CALENDAR"))
        {
            Debug.Log("calendar: android.permission.WRITE_CALENDAR is not granted; no entry added");
            return NotPermitted;
        }
        if (!TryWhole(beginMillis, out var begin) || !TryWhole(endMillis, out var end) || !TryWhole(tipTime, out var leadMinutes)
            || end < begin || leadMinutes > int.MaxValue || !TryInstant(begin, out var start) || !TryInstant(end, out var finish))
        {
            Debug.LogError($"calendar: no entry added: begin \"{beginMillis}\", end \"{endMillis}\" and reminder \"{tipTime}\" must be whole numbers, the end not before the begin");
            return NotAdded;
        }
        if (LoadCalendar() is not { } calendar) return NotAdded;

        var entry = new CalendarEvent
        {
            Summary = title,
            Description = description,
            DtStart = new CalDateTime(start, CalDateTime.UtcTzId),
            DtEnd = new CalDateTime(finish, CalDateTime.UtcTzId),
        };
        entry.Alarms.Add(new Alarm { Action = AlarmAction.Display, Description = title, Trigger = new Trigger(Duration.FromMinutes(-(int)leadMinutes)) });
        calendar.Events.Add(entry);
        try
        {
            Save(calendar);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"calendar: {CalendarPath} could not be written ({e.Message}); no entry added");
            return NotAdded;
        }
        return Added;
    }

    /// <summary>The calendar on disk, a new one when there is none yet, or null when the file cannot be read as a calendar, which is then left as it is.</summary>
    private Calendar? LoadCalendar()
    {
        if (!File.Exists(CalendarPath)) return new Calendar();
        try
        {
            return Calendar.Load(File.ReadAllText(CalendarPath)) ?? new Calendar();
        }
        catch (Exception e) when (e is SerializationException or FormatException or ArgumentException)
        {
            Debug.LogError($"calendar: {CalendarPath} is not a readable calendar ({e.Message}); it is kept and no entry added");
            return null;
        }
    }

    private void Save(Calendar calendar)
    {
        Directory.CreateDirectory(dataFolder);
        var temporary = CalendarPath + ".tmp";
        File.WriteAllText(temporary, new CalendarSerializer().SerializeToString(calendar));
        File.Move(temporary, CalendarPath, overwrite: true);
    }

    private static bool TryWhole(string text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    private static bool TryInstant(long unixMillis, out DateTime utc)
    {
        var inRange = unixMillis <= DateTimeOffset.MaxValue.ToUnixTimeMilliseconds();
        utc = inRange ? DateTimeOffset.FromUnixTimeMilliseconds(unixMillis).UtcDateTime : default;
        return inRange;
    }
}
