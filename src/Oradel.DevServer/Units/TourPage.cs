/*
 * Serves a self-contained HTML page for demo units that have a tour. HandleAsync finds the unit by
 * its name, not its id, and fills the id into the Html template. All drawing happens in the
 * browser: the script paints the panorama once onto an off-screen canvas, then copies the visible
 * part to the page's canvas at load and after each drag or resize. The server keeps no state
 * between requests.
 */
namespace Oradel.DevServer.Units;

/// <summary>
/// The 720° tour of a demo unit: one page that paints a panorama of the living room on a canvas and lets
/// the user drag it round (and a little up and down); it wraps, so it turns without end.
/// </summary>
internal static class TourPage
{
    /// <summary>
    /// A route pattern whose {name} segment becomes HandleAsync's argument; PathOf builds the
    /// matching concrete path, so the two must change together.
    /// </summary>
    public const string UrlPath = "/tours/{name}.html";

    public static string PathOf(string name) => "/tours/" + name + ".html";

    public static Task HandleAsync(HttpContext context, string name)
    {
        // A unit that exists but has no tour gets the same 404 as an unknown name.
        if (DemoUnits.All.FirstOrDefault(u => u.Name == name && u.HasTour) is not { } unit)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        context.Response.ContentType = "text/html; charset=utf-8";
        // Replaces both places the marker stands, the page title and the label. The id comes from
        // the DemoUnits table, not from the request.
        return context.Response.WriteAsync(Html.Replace("{{title}}", unit.Id));
    }

    /// <summary>
    /// The raw string is not interpolated, so the braces of the CSS and script stay literal and
    /// {{title}} is plain text until replaced. The view shows 700 of the panorama's 1024 rows, so
    /// pitch stays within ±162 and the top row within 0 to 324. Yaw may grow without limit, as draw
    /// wraps it: -100 becomes column 3996, the first piece is at most 100 columns wide, and the
    /// next starts again at column 0. Setting the canvas size clears it, so each draw repaints the
    /// whole view.
    /// </summary>
    private const string Html = """
<!DOCTYPE html>
<html lang="en">
<head>
<meta charset="utf-8">
<meta name="viewport" content="width=device-width, initial-scale=1">
<title>720° tour {{title}}</title>
<style>
  html, body { margin: 0; height: 100%; overflow: hidden; background: #202a33; touch-action: none; }
  canvas { display: block; width: 100%; height: 100%; cursor: grab; }
  #label { position: fixed; left: 12px; top: 12px; padding: 6px 10px; border-radius: 6px; font: 15px sans-serif; color: #fff; background: rgba(0, 0, 0, 0.45); }
</style>
</head>
<body>
<canvas id="view"></canvas>
<div id="label">720° tour {{title}} · drag to look around</div>
<script>
(() => {
  "use strict";
  // The panorama: a full turn of the living room, 4096 by 1024, painted once.
  const pano = document.createElement("canvas");
  pano.width = 4096; pano.height = 1024;
  const p = pano.getContext("2d");
  const horizon = 560;
  const sky = p.createLinearGradient(0, 0, 0, horizon);
  sky.addColorStop(0, "#f3efe6"); sky.addColorStop(1, "#e4ddd0");
  p.fillStyle = sky; p.fillRect(0, 0, 4096, horizon);
  const floor = p.createLinearGradient(0, horizon, 0, 1024);
  floor.addColorStop(0, "#b58a5c"); floor.addColorStop(1, "#8a6240");
  p.fillStyle = floor; p.fillRect(0, horizon, 4096, 1024 - horizon);
  for (let x = 0; x < 4096; x += 64) { p.fillStyle = x % 128 ? "rgba(0,0,0,0.05)" : "rgba(0,0,0,0.1)"; p.fillRect(x, horizon, 2, 1024 - horizon); }
  // Corners of the room, windows with a view, a door, a sofa and a table.
  for (const x of [0, 1024, 2048, 3072]) { p.fillStyle = "rgba(0,0,0,0.12)"; p.fillRect(x - 6, 0, 12, horizon); }
  const windowAt = (x, w) => {
    const out = p.createLinearGradient(0, 180, 0, 470);
    out.addColorStop(0, "#8ec5f0"); out.addColorStop(0.7, "#cfe8f8"); out.addColorStop(0.71, "#6f9b57"); out.addColorStop(1, "#557d43");
    p.fillStyle = "#ffffff"; p.fillRect(x - 12, 168, w + 24, 314);
    p.fillStyle = out; p.fillRect(x, 180, w, 290);
    p.fillStyle = "#ffffff"; p.fillRect(x + w / 2 - 5, 180, 10, 290);
  };
  windowAt(260, 480); windowAt(1300, 300); windowAt(1700, 220);
  p.fillStyle = "#7a5535"; p.fillRect(2450, 150, 220, horizon - 150);
  p.fillStyle = "#d9b26f"; p.beginPath(); p.arc(2640, 360, 9, 0, Math.PI * 2); p.fill();
  p.fillStyle = "#5d6f87"; p.fillRect(3250, 470, 620, 150); p.fillRect(3250, 400, 620, 90);
  p.fillStyle = "#6e4f33"; p.fillRect(3420, 700, 300, 30); p.fillRect(3440, 730, 16, 90); p.fillRect(3684, 730, 16, 90);
  p.fillStyle = "#333"; p.fillRect(1200, 300, 360, 200); p.fillStyle = "#4d6b8a"; p.fillRect(1210, 310, 340, 180);

  const view = document.getElementById("view");
  const v = view.getContext("2d");
  let yaw = 0, pitch = 0, dragging = null;
  const draw = () => {
    view.width = view.clientWidth * devicePixelRatio; view.height = view.clientHeight * devicePixelRatio;
    const scale = view.height / 700;
    const w = view.width / scale;
    const top = Math.max(0, Math.min(1024 - 700, 162 + pitch));
    let x = ((yaw % 4096) + 4096) % 4096;
    for (let drawn = 0; drawn < w; ) {
      const piece = Math.min(4096 - x, w - drawn);
      v.drawImage(pano, x, top, piece, 700, drawn * scale, 0, piece * scale, view.height);
      drawn += piece; x = 0;
    }
  };
  view.addEventListener("pointerdown", e => { dragging = { x: e.clientX, y: e.clientY }; view.setPointerCapture(e.pointerId); });
  view.addEventListener("pointermove", e => {
    if (!dragging) return;
    yaw -= (e.clientX - dragging.x) * 2; pitch -= (e.clientY - dragging.y);
    pitch = Math.max(-162, Math.min(162, pitch));
    dragging = { x: e.clientX, y: e.clientY }; draw();
  });
  view.addEventListener("pointerup", () => { dragging = null; });
  addEventListener("resize", draw);
  draw();
})();
</script>
</body>
</html>
""";
}
