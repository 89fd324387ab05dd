using System.Numerics;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Storybook.Platform.Rendering;

/// <summary>Draws the interface into the window with Raylib: quads through the batch, text with the system font.</summary>
internal sealed class RaylibPainter : IPainter2D
{
    readonly RaylibBackend backend;
    readonly Stack<Rect> clips = new();

    public RaylibPainter(RaylibBackend backend) { this.backend = backend; }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Texture coordinates are fractions of the picture with the origin at its top left (its first row).</summary>
    public void DrawQuad(ReadOnlySpan<Vector2> corners, Color color, Texture2D? texture, Rect uv)
    {
        if (corners.Length < 4 || color.a <= 0) return;
        var id = texture != null ? backend.Upload(texture, DrawnPixels(corners, uv)).Id : backend.WhiteTextureId;
        var (r, g, b, a) = color.ToBytes();
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)RL.DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(uv.x, uv.y); Rlgl.Vertex2f(corners[0].X, corners[0].Y);
        Rlgl.TexCoord2f(uv.x, uv.yMax); Rlgl.Vertex2f(corners[3].X, corners[3].Y);
        Rlgl.TexCoord2f(uv.xMax, uv.yMax); Rlgl.Vertex2f(corners[2].X, corners[2].Y);
        Rlgl.TexCoord2f(uv.xMax, uv.y); Rlgl.Vertex2f(corners[1].X, corners[1].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The window pixels the whole picture would take across and down, drawn as this quad.</summary>
    static Vector2 DrawnPixels(ReadOnlySpan<Vector2> corners, Rect uv)
    {
        float across = MathF.Abs(uv.width), down = MathF.Abs(uv.height);
        return new Vector2(across > 0 ? Vector2.Distance(corners[0], corners[1]) / across : 0,
            down > 0 ? Vector2.Distance(corners[0], corners[3]) / down : 0);
    }

    public void DrawText(string text, Vector2 position, float sizePx, Color color, bool bold, float rotationDegrees = 0)
    {
        if (string.IsNullOrEmpty(text) || sizePx <= 0 || color.a <= 0) return;
        var fonts = backend.Fonts;
        var (r, g, b, a) = color.ToBytes();
        Raylib.DrawTextPro(fonts.Get(bold), text, position, Vector2.Zero, rotationDegrees, sizePx, fonts.Spacing(sizePx), new RL.Color(r, g, b, a));
    }

    public Vector2 MeasureText(string text, float sizePx, bool bold)
    {
        if (string.IsNullOrEmpty(text) || sizePx <= 0) return new Vector2(0, Math.Max(0, sizePx));
        var fonts = backend.Fonts;
        return Raylib.MeasureTextEx(fonts.Get(bold), text, sizePx, fonts.Spacing(sizePx));
    }

    /// <summary>The part of the window drawn this frame (all of it when null): clips stay inside it.</summary>
    internal Rect? Bounds { get; set; }

    public void PushClip(Rect screenRect)
    {
        var outer = clips.Count > 0 ? clips.Peek() : Bounds;
        var r = outer is { } o ? Intersect(o, screenRect) : screenRect;
        clips.Push(r);
        Apply(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count > 0) Apply(clips.Peek());
        else if (Bounds is { } b) Apply(b);
        else Raylib.EndScissorMode();
    }

    /// <summary>Drops clips left open by a faulty caller at the end of the frame.</summary>
    internal void Reset()
    {
        if (clips.Count > 0)
        {
            if (Bounds is { } b) Apply(b);
            else Raylib.EndScissorMode();
        }
        clips.Clear();
    }

    static void Apply(Rect r)
    {
        int x = (int)MathF.Floor(r.x), y = (int)MathF.Floor(r.y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.xMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.yMax) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.x, b.x), y0 = Math.Max(a.y, b.y);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
