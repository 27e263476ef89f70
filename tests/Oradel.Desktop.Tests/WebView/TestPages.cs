namespace Oradel.Desktop.Tests.WebView;

/// <summary>The pages the web view tests load: controls that send messages, known colours, a text field.</summary>
internal static class TestPages
{
    public const string UnitMessage = "oradel://unit?json=eyJhZ2VudElkIjoiMSJ9";
    public const string LinkMessage = "oradel://openPdf?json=aHR0cDovL3gvYS5wZGY%3D";
    public const string PopupMessage = "oradel://share?json=e30%3D";

    /// <summary>Green background, a red square at (200,20)-(260,80), three message controls and a text field.</summary>
    public const string Controls = $$"""
        <!doctype html>
        <html><head><meta charset="utf-8"><style>
          body { margin: 0; background: rgb(40, 160, 80); }
          #box { position: absolute; left: 200px; top: 20px; width: 60px; height: 60px; background: rgb(220, 30, 30); }
          .control { position: absolute; left: 40px; width: 140px; height: 40px; display: block; }
        </style></head>
        <body>
          <div id="box"></div>
          <button id="send" class="control" style="top: 100px" onclick="location.href='{{UnitMessage}}'">send</button>
          <a id="link" class="control" style="top: 150px" href="{{LinkMessage}}">open pdf</a>
          <button id="popup" class="control" style="top: 200px" onclick="window.open('{{PopupMessage}}')">share</button>
          <input id="field" style="position: absolute; left: 40px; top: 250px">
          <p id="out"></p>
          <script>
            window.keys = [];
            document.addEventListener("keydown", e => keys.push(e.key));
          </script>
        </body></html>
        """;

    /// <summary>A page taller than any view, to scroll.</summary>
    public const string Tall = """
        <!doctype html><html><body style="margin: 0"><div style="height: 5000px">tall</div></body></html>
        """;

    /// <summary>A tall page of text that records the touch and mouse events it sees, and lets itself be pinch-zoomed.</summary>
    public const string Touch = """
        <!doctype html><html><head><meta name="viewport" content="width=device-width, initial-scale=1"></head>
        <body style="margin: 0; font-size: 20px">
          <p style="height: 5000px">Words to select by dragging over them, if a drag were a mouse's. Words to select by dragging over them.</p>
          <script>
            window.seen = [];
            for (const type of ["touchstart", "touchmove", "touchend", "mousedown", "click", "contextmenu"])
              addEventListener(type, e => { if (seen.at(-1) !== type) seen.push(type); }, { passive: true });
          </script>
        </body></html>
        """;

    /// <summary>Loads a script that the server lets the browser cache.</summary>
    public const string WithCachedScript = """
        <!doctype html><html><head><script src="/cached.js"></script></head><body>cached</body></html>
        """;

    public static readonly IReadOnlyDictionary<string, TestPage> All = new Dictionary<string, TestPage>
    {
        ["/controls.html"] = new(Controls),
        ["/tall.html"] = new(Tall),
        ["/touch.html"] = new(Touch),
        ["/with-cached-script.html"] = new(WithCachedScript),
        ["/cached.js"] = new("window.cachedScriptRan = true;", "text/javascript", Cacheable: true),
    };
}
