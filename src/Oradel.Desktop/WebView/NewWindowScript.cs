namespace Oradel.Desktop.WebView;

/// <summary>
/// Evaluated in every new document, before the message capture: a phone's web view with its default settings
/// opens no second window. window.open and links or forms aimed at another window hand their address to a
/// binding instead, once per user gesture as a popup blocker allows, and the page stays as it is; so do
/// navigations to a scheme the browser cannot load (tel:, mailto:, an app's own). window.close() closes nothing.
/// </summary>
internal static class NewWindowScript
{
    public const string BindingName = "__oradelWebViewOpen";

    public static string For(string messageScheme) => $$"""
        (() => {
          const post = window.{{BindingName}};
          const message = url => String(url).trim().toLowerCase().startsWith("{{messageScheme}}:");
          const absolute = url => { try { return new URL(String(url).trim(), location.href).href; } catch { return String(url); } };
          const loadable = url => /^(https?|file|about|data|blob|javascript):/i.test(url);
          let gestureUsed = false;
          for (const type of ["pointerdown", "pointerup", "touchend", "mousedown", "keydown", "click"])
            addEventListener(type, event => { if (event.isTrusted) gestureUsed = false; }, true);
          const ask = url => {
            if (!navigator.userActivation.isActive || gestureUsed) return;
            gestureUsed = true;
            post(absolute(url));
          };
          const otherWindow = target => {
            const name = String(target || "").trim().toLowerCase();
            if (name === "" || name === "_self" || name === "_parent" || name === "_top") return false;
            return name === "_blank" || !document.querySelector(`iframe[name="${CSS.escape(target)}"]`);
          };
          window.open = function (url) {
            if (url !== undefined && !message(url) && String(url).trim() !== "" && absolute(url) !== "about:blank") ask(url);
            return null;
          };
          window.close = function () {};
          addEventListener("click", event => {
            const link = event.target instanceof Element ? event.target.closest("a[href]") : null;
            if (event.defaultPrevented || !link || message(link.href) || link.hasAttribute("download")) return;
            if (loadable(link.href) && !otherWindow(link.target)) return;
            event.preventDefault();
            ask(link.href);
          });
          addEventListener("submit", event => {
            const form = event.target;
            if (event.defaultPrevented || !(form instanceof HTMLFormElement) || !otherWindow(form.target) || form.method.toLowerCase() !== "get") return;
            event.preventDefault();
            const url = new URL(form.action, location.href);
            url.search = new URLSearchParams(new FormData(form)).toString();
            ask(url.href);
          });
          navigation.addEventListener("navigate", event => {
            const url = event.destination.url;
            if (loadable(url) || message(url) || !event.cancelable) return;
            event.preventDefault();
            ask(url);
          });
        })();
        """;
}
