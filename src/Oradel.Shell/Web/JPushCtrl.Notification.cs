using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>The push receiver's record of the last opened notification, waiting for the web view panel to pass it on.</summary>
public sealed partial class JPushCtrl : Component
{
    public static string messageType = "";
    public static string businessId = "";
}
