namespace Oradel.Shell;

/// <summary>What the bridge asks of the share and social sign-in manager, found in the scene.</summary>
public interface IShareSDKMgr
{
    void onShare(string platform, string title, string text, string imageUrl, string url);

    void login(string platform);

    void thirdLogout(string platform);
}
