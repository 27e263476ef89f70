using Raylib_cs;

namespace Oradel.Desktop;

/// <summary>
/// How the UI pass shades what it draws. The software rasteriser spends most of the canvas's time on
/// filtered texture reads and blending: a plain shape reads no texture, and an opaque one is written without
/// blending. Each change of look ends the batch's run, so the renderer changes it only where it must.
/// </summary>
public sealed class UiLooks : IDisposable
{
    public enum Look { Textured, Plain, PlainOpaque }

    private const string PlainFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private Shader _plain;
    private Look _current = Look.Textured;

    /// <summary>Sets the look of what is batched next; what was batched before is drawn in the look it was batched in.</summary>
    public void Use(Look look)
    {
        if (look == _current) return;
        Rlgl.DrawRenderBatchActive();
        if ((look == Look.PlainOpaque) != (_current == Look.PlainOpaque))
        {
            if (look == Look.PlainOpaque) Rlgl.DisableColorBlend();
            else Rlgl.EnableColorBlend();
        }
        if (look == Look.Textured) Raylib.EndShaderMode();
        else Raylib.BeginShaderMode(Plain);
        _current = look;
    }

    private Shader Plain => _plain.Id != 0 ? _plain : _plain = Raylib.LoadShaderFromMemory(null, PlainFragment);

    public void Dispose()
    {
        if (_plain.Id != 0) Raylib.UnloadShader(_plain);
        _plain = default;
    }
}
