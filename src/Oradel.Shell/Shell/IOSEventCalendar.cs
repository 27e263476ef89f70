using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>The iOS counterpart of the calendar entry; this build serves Android, where calendar entries go through <see cref="OradelManager.addCalendarEvent"/>.</summary>
public static class IOSEventCalendar
{
    public static void _SetCalendar(string title, string content, string startTime, string endTime) =>
        Debug.Log("_SetCalendar: iOS only, no entry added for \"" + title + "\"");
}
