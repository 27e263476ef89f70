using System.Globalization;
using System.Numerics;
using Oradel.Engine;
using Oradel.Shell.Update;

namespace Oradel.Shell;

/// <summary>The small device and file services other parts of the shell call through <see cref="Init"/>.</summary>
public sealed partial class OradelManager
{
    private static readonly string[] SizeUnits = ["B", "KB", "MB", "GB", "TB", "PB"];

    private static readonly string[] IphoneXModels =
        ["iPhone10,3", "iPhone10,6", "iPhone11,8", "iPhone11,2", "iPhone11,6", "iPhone12,1", "iPhone12,3", "iPhone12,5"];

    /// <summary>
    /// The entry page of the built-in web bundle when either flag asks for it, else of the downloaded one;
    /// a downloaded bundle without its entry page would show only "file couldn't be accessed", so then the built-in one.
    /// </summary>
    public string GetProjectURL()
    {
        if (isLoadStreamingAssets || isloadLocalJS) return IWebView.StreamingAssetUrl(BuiltInEntryPage);
        var entry = Path.Combine(Platform.Device.PersistentDataPath, WebBundleFolder.BundleFolder, WebBundleFolder.EntryPage);
        if (File.Exists(entry)) return IWebView.PersistentDataUrl(WebBundleFolder.BundleFolder + "/" + WebBundleFolder.EntryPage);
        Debug.LogError("the downloaded bundle has no entry page " + entry + "; opening the built-in bundle");
        return IWebView.StreamingAssetUrl(BuiltInEntryPage);
    }

    private const string BuiltInEntryPage = "js/index.html";

    /// <summary>Bytes of all files in a directory tree; 0 when it does not exist. Linked directories count as entries, not followed, so a link loop cannot recurse forever.</summary>
    public long GetDirectoryLength(string dirPath)
    {
        var dir = new DirectoryInfo(dirPath);
        if (!dir.Exists) return 0;
        var length = dir.GetFiles().Sum(f => f.Length);
        foreach (var sub in dir.GetDirectories())
            if (sub.LinkTarget is null) length += GetDirectoryLength(sub.FullName);
        return length;
    }

    /// <summary>
    /// A size such as "2KB": the unit first, then the value made whole with halves to even. Sizes past
    /// the last unit stay in petabytes rather than running off the unit table.
    /// </summary>
    public string HumanReadableFilesize(double size)
    {
        var unit = 0;
        while (size >= 1024.0 && unit < SizeUnits.Length - 1)
        {
            size *= 0.0009765625;
            unit++;
        }
        return Math.Round(size, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + SizeUnits[unit];
    }

    /// <summary>Whether the pointer lies over a ray-target graphic of the shell's canvas.</summary>
    public bool IsPointerOverUIObject()
    {
        var position = PointerPosition();
        var pointer = new PointerEventData { Position = position, PressPosition = position };
        var results = new List<RaycastResult>();
        ShellRaycaster.Raycast(pointer, results);
        return results.Count > 0;
    }

    /// <summary>Whether a drawn ray-target graphic of the shell's canvas holds a screen point.</summary>
    public bool IsUIRaycastTargetHit(Vector2 position)
    {
        if (ShellRaycaster.Canvas is not { } canvas) return false;
        foreach (var graphic in canvas.SceneObject.GetComponentsInChildren<Graphic>())
            if (graphic.Depth != -1 && graphic.RaycastTarget && graphic.ScreenRect.Contains(position) && graphic.Raycast(position))
                return true;
        return false;
    }

    /// <summary>
    /// Adds a calendar entry through the Android plug-in and answers "0" when it was added, "1" when not.
    /// Times are Unix seconds (10 characters) or milliseconds (any other length); the plug-in gets milliseconds.
    /// </summary>
    public void addCalendarEvent(string title, string context, string beginTime, string endTime, string tipTime, Action<string> callback)
    {
        var begin = UnixMillis(beginTime);
        var end = UnixMillis(endTime);
        Debug.Log(LocalStamp(begin) + "  " + LocalStamp(end));
        int added;
        using (var plugin = Platform.Android.OpenClass("com.example.addcalendar.CalendarReminderUtils"))
            added = plugin.CallStatic<int>("addCalendarEvent", Platform.Android.CurrentActivity, title, context,
                begin.ToString(CultureInfo.InvariantCulture), end.ToString(CultureInfo.InvariantCulture), tipTime);
        callback(added == 1 ? "0" : "1");
    }

    /// <summary>Opens the dialler with the number; anything but a phone number is refused.</summary>
    public void OnCallPhone(string phoneNumber)
    {
        if (!DialNumber.IsDiallable(phoneNumber))
        {
            Debug.LogError("OnCallPhone refused: not a phone number (digits, \"+\", \"-\", \"*\", \"#\" and spaces)");
            return;
        }
        Platform.Device.OpenURL("tel:" + phoneNumber);
    }

    public void OnShare(string title, string url) =>
        Platform.ShareSheet.Share(new ShareContent { Subject = title, Title = title, Text = url });

    /// <summary>Shows a short system notice on the Android UI thread (a longer one when asked); without an activity nothing is shown.</summary>
    public void _ShowAndroidToastMessage(string message, bool longer = false)
    {
        var android = Platform.Android;
        if (android.CurrentActivity is not { } activity) return;
        android.RunOnUiThread(activity, () =>
        {
            using var toastClass = android.OpenClass("android.widget.Toast");
            var toast = toastClass.CallStatic<IAndroidObject>("makeText", activity, message, longer ? 1 : 0);
            toast.Call("show");
        });
    }

    public string Texture2dToBase64(string texture2d_path) => Convert.ToBase64String(File.ReadAllBytes(texture2d_path));

    /// <summary>Decodes a Base64 PNG or JPEG and saves it as "downloadImage.png" in the data folder: its path, or "" on any failure.</summary>
    public string Base64ToTexture2d(string Base64STR)
    {
        try
        {
            var texture = new Texture2D(1111, 1111);
            if (!texture.LoadImage(Convert.FromBase64String(Base64STR))) throw new FormatException("the bytes are no PNG or JPEG image");
            var path = Platform.Device.PersistentDataPath + "/downloadImage.png";
            File.WriteAllBytes(path, texture.EncodeToPng());
            return path;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Debug.Log("Base64ToTexture2d:" + e.Message);
            return "";
        }
    }

    public static bool isIphoneX() => IphoneXModels.Contains(Platform.Device.DeviceModel);

    private GraphicRaycaster ShellRaycaster =>
        graphicRaycaster ?? throw new InvalidOperationException("OradelManager.graphicRaycaster is not set: the pointer-over-UI tests need the shell canvas's ray caster");

    /// <summary>The engine's pointer: the first finger on a touch screen, else the mouse.</summary>
    private Vector2 PointerPosition() => Scene.Input.TouchCount > 0 ? Scene.Input.GetTouch(0).Position : Scene.Input.MousePosition;

    /// <summary>Ten characters are seconds, any other length milliseconds; only decimal digits are accepted.</summary>
    private static long UnixMillis(string timestamp)
    {
        var value = long.Parse(timestamp, NumberStyles.None, CultureInfo.InvariantCulture);
        return timestamp.Length == 10 ? checked(value * 1000) : value;
    }

    private static string LocalStamp(long unixMillis) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMillis).ToLocalTime().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
}
