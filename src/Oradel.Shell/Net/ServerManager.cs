using System.Collections;
using System.Text;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// The app's ways of talking HTTP to its back end. Every routine here is started by, and belongs to,
/// a scene object; one that ends early (its owner deactivated or destroyed) releases its request
/// and calls no callback.
/// </summary>
public static partial class ServerManager
{
    public const int TimeoutMS = 10000;
    public const string ErrorText = "error";

    static ServerManager() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    /// <summary>
    /// A GET whose reply goes to <paramref name="imageAction"/> as bytes when that is given, else to
    /// <paramref name="action"/> as text with every "null" turned into "''". Failures arrive as "error".
    /// </summary>
    public static IEnumerator SendServer(string url, Action<string>? action, Action<byte[]>? imageAction)
    {
        Debug.Log("sendserverUrl:" + LogMask.Mask(url));
        var request = WebRequest.Get(url, Scene.Current.Posted);
        try
        {
            var wait = new TimeoutAsyncOperation(request, TimeoutMS);
            yield return wait;
            if (wait.IsTimeout)
            {
                Debug.Log("www isTimeOut.............");
                request.Abort();
            }
            Deliver(request, wait.IsTimeout, action, imageAction);
        }
        finally
        {
            request.Dispose();
        }
    }

    private static void Deliver(WebRequest request, bool timedOut, Action<string>? action, Action<byte[]>? imageAction)
    {
        if (!timedOut && request.Result == WebRequestResult.ConnectionError)
        {
            action?.Invoke(ErrorText);
            Debug.Log(LogMask.Mask(request.Error));
        }
        else if (timedOut || request.StatusCode != 200)
        {
            action?.Invoke(ErrorText);
            imageAction?.Invoke(Encoding.ASCII.GetBytes(ErrorText));
        }
        else if (imageAction != null || action == null)
        {
            imageAction?.Invoke(request.Bytes);
        }
        else
        {
            var text = request.Text.Replace("null", "''");
            Debug.Log(LogMask.Mask(text));
            action(text.Length == 0 || text.Contains("-101") ? ErrorText : text);
        }
    }

    /// <summary>A URL-encoded form POST without a time limit of its own.</summary>
    public static IEnumerator SendPost(string _url, string name, IEnumerable<KeyValuePair<string, string>> _wForm, Action? onSuccess, Action<string>? onFail)
    {
        Debug.Log("sendurl:" + LogMask.Mask(_url));
        var request = WebRequest.PostForm(_url, _wForm, Scene.Current.Posted);
        try
        {
            yield return request;
            if (request.Error is { } error)
            {
                Debug.LogError("Error:" + LogMask.Mask(error));
                onFail?.Invoke(error);
            }
            else
            {
                Debug.Log("Return:" + LogMask.Mask(request.Text));
                onSuccess?.Invoke();
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// A form POST whose body is <paramref name="paramData"/> in the GB2312 code page; blocks the calling
    /// thread and returns the reply as UTF-8 text. Failures are thrown to the caller.
    /// </summary>
    public static string PostWebRequest(string postUrl, string paramData)
    {
        var body = Encoding.GetEncoding("GB2312").GetBytes(paramData);
        var text = BlockingPost.Send(postUrl, body, "application/x-www-form-urlencoded;charset=gb2312");
        Debug.Log("server rec:" + LogMask.Mask(text));
        return text;
    }

    /// <summary>Writes the bytes whole as savePath/name, replacing a file there; a failure is only logged.</summary>
    public static void CreatFile(string savePath, string name, byte[] bytes)
    {
        var target = savePath + "/" + name;
        try
        {
            Directory.CreateDirectory(savePath);
            if (File.Exists(target)) File.Delete(target);
            Debug.Log("filename:" + target);
            File.WriteAllBytes(target, bytes);
        }
        catch (Exception e)
        {
            Debug.Log("ex:" + e.Message);
        }
    }
}
