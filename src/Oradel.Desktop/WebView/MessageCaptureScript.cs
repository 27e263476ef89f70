namespace Oradel.Desktop.WebView;

/// <summary>
/// Evaluated in every new document. Request interception never sees navigations to a custom
/// scheme, and an uncancelled one leaves the page deaf to input, so the page itself cancels them
/// and hands the URL to a binding: the Navigation API catches scripted navigations, a capture-phase
/// click handler catches links, a wrapper catches window.open (which would open a popup), and
/// frames given a message URL (by their src property or attribute, or in markup) hand it over
/// from the document that framed it instead of navigating.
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
          const frameSrc = Object.getOwnPropertyDescriptor(HTMLIFrameElement.prototype, "src");
          Object.defineProperty(HTMLIFrameElement.prototype, "src", {
            ...frameSrc,
            set(url) { if (ours(url)) post(absolute(url)); else frameSrc.set.call(this, url); },
          });
          const setAttribute = Element.prototype.setAttribute;
          Element.prototype.setAttribute = function (name, value) {
            if (this instanceof HTMLIFrameElement && String(name).toLowerCase() === "src" && ours(value)) { post(absolute(value)); return; }
            return setAttribute.call(this, name, value);
          };
          const takeFrame = frame => {
            const url = frame.getAttribute("src");
            if (url === null || !ours(url)) return;
            frame.removeAttribute("src");
            post(absolute(url));
          };
          new MutationObserver(changes => {
            for (const change of changes) {
              if (change.type === "attributes") { if (change.target instanceof HTMLIFrameElement) takeFrame(change.target); continue; }
              for (const node of change.addedNodes) {
                if (!(node instanceof Element)) continue;
                if (node instanceof HTMLIFrameElement) takeFrame(node);
                node.querySelectorAll("iframe[src]").forEach(takeFrame);
              }
            }
          }).observe(document, { childList: true, subtree: true, attributes: true, attributeFilter: ["src"] });
          const open = window.open;
          window.open = function (url, ...rest) {
            if (url === undefined || !ours(url)) return open.call(window, url, ...rest);
            post(absolute(url));
            return null;
          };
        })();
        """;
}
