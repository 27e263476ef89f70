namespace Oradel.Desktop.WebView;

/// <summary>
/// Evaluated in every new document. Request interception never sees navigations to a custom
/// scheme, and an uncancelled one leaves the page deaf to input, so the page itself cancels them
/// and hands the URL to a binding: the Navigation API catches scripted navigations, a capture-phase
/// click handler catches links, and a wrapper catches window.open (which would open a popup).
/// </summary>
internal static class MessageCaptureScript
{
    public const string BindingName = "__oradelWebViewPost";

    public static string For(string scheme) => $$"""
        (() => {
          const post = window.{{BindingName}};
          const prefix = "{{scheme}}:";
          const ours = url => String(url).trim().toLowerCase().startsWith(prefix);
          const absolute = url => { try { return new URL(String(url).trim(), location.href).href; } catch { return String(url); } };
          navigation.addEventListener("navigate", event => {
            if (!ours(event.destination.url)) return;
            event.preventDefault();
            post(event.destination.url);
          });
          document.addEventListener("click", event => {
            const link = event.target instanceof Element ? event.target.closest("a[href]") : null;
            if (!link || !ours(link.href)) return;
            event.preventDefault();
            post(link.href);
          }, true);
          const open = window.open;
          window.open = function (url, ...rest) {
            if (url === undefined || !ours(url)) return open.call(window, url, ...rest);
            post(absolute(url));
            return null;
          };
        })();
        """;
}
