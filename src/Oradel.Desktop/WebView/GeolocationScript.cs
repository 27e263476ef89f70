namespace Oradel.Desktop.WebView;

/// <summary>
/// Evaluated in every new document: each call of navigator.geolocation first asks the app, as a phone's web view
/// asks its app, through a binding; the app sets what the browser answers (the position, none, or a refusal) and
/// then lets the call go on to the browser's own geolocation.
/// </summary>
internal static class GeolocationScript
{
    public const string BindingName = "__oradelWebViewGeolocation";
    public const string ReadyFunction = "__oradelGeolocationReady";

    public static string Source => $$"""
        (() => {
          if (!window.Geolocation) return;
          const post = window.{{BindingName}};
          const proto = Geolocation.prototype;
          const get = proto.getCurrentPosition, watch = proto.watchPosition, clear = proto.clearWatch;
          const waiting = new Map(), watches = new Map();
          let asked = 0, watched = 0;
          Object.defineProperty(window, "{{ReadyFunction}}", { value: id => { const go = waiting.get(id); waiting.delete(id); if (go) go(); } });
          const askApp = go => { const id = ++asked; waiting.set(id, go); post(String(id)); };
          proto.getCurrentPosition = function (ok, fail, options) { askApp(() => get.call(this, ok, fail, options)); };
          proto.watchPosition = function (ok, fail, options) {
            const id = ++watched;
            watches.set(id, undefined);
            askApp(() => { if (watches.has(id)) watches.set(id, watch.call(this, ok, fail, options)); });
            return id;
          };
          proto.clearWatch = function (id) {
            const real = watches.get(id);
            watches.delete(id);
            if (real !== undefined) clear.call(this, real);
          };
        })();
        """;
}
