using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Rendering;

namespace Storybook.Scenes;

/// <summary>
/// Pictures the scenes are dressed with. A packaged picture under assets/art/ is used when it exists; otherwise a
/// simple shape is drawn here (white, so an image's colour tints it), so every scene looks whole either way.
/// Pictures are made once per engine and shared by all scenes; a large packaged picture is kept only while a scene
/// holds it or its copy reduced to the window stays on the graphics card, and read again when a later scene asks for it.
/// </summary>
public static class SceneArt
{
    /// <summary>Packaged pictures of at least this many bytes are not kept for scenes that do not show them.</summary>
    public const int LargePictureBytes = 1 << 20;

    sealed class Cache
    {
        public readonly Dictionary<string, Texture2D> pictures = new(StringComparer.Ordinal);
        public readonly Dictionary<string, WeakReference<Texture2D>> large = new(StringComparer.Ordinal);
    }

    static Cache Store => Engine.Require().Service(_ => new Cache());
    static Dictionary<string, Texture2D> Pictures => Store.pictures;

    static Texture2D Get(string key, Func<Texture2D> draw)
    {
        var all = Pictures;
        if (!all.TryGetValue(key, out var tex)) all[key] = tex = draw();
        return tex;
    }

    /// <summary>The packaged picture assets/art/<paramref name="name"/>.png, or the drawn stand-in.</summary>
    public static Texture2D Packaged(string name, Func<Texture2D> standIn)
    {
        // the stand-in is kept, so a missing picture is reported once
        if (Pictures.TryGetValue("art:" + name, out var drawn)) return drawn;
        return TryPackaged(name) ?? Get("art:" + name, standIn);
    }

    /// <summary>The packaged picture, or null (logged) when the program was installed without it.</summary>
    public static Texture2D? TryPackaged(string name)
    {
        var store = Store;
        if (store.pictures.TryGetValue("packaged:" + name, out var known)) return known;
        if (store.large.TryGetValue(name, out var held) && held.TryGetTarget(out var shown)) return shown;
        var path = Path.Combine(Application.dataPath, "art", name + ".png");
        Texture2D? tex = null;
        if (File.Exists(path)) tex = Texture2D.Load(path);
        else Log.Warning($"Picture \"{path}\" is missing; a plain shape stands in for it.");
        if (tex == null) return null;
        if (tex.width * tex.height * 4 >= LargePictureBytes) store.large[name] = new WeakReference<Texture2D>(tex);
        else store.pictures["packaged:" + name] = tex;
        return tex;
    }

    /// <summary>The portrait scenes' sky with hills.</summary>
    public static Texture2D Sky => Packaged("backgrounds/sky_portrait", () => Gradient(new Color(0.45f, 0.76f, 0.98f), new Color(0.78f, 0.92f, 1f)));

    /// <summary>The landscape scenes' sky with hills.</summary>
    public static Texture2D SkyLandscape => Packaged("backgrounds/sky_landscape", () => Gradient(new Color(0.45f, 0.76f, 0.98f), new Color(0.78f, 0.92f, 1f)));

    /// <summary>A framed paper panel for dialogs and cards: the tall one for upright boxes, the wide one otherwise.</summary>
    public static Texture2D Panel(Vector2 size) =>
        size.Y > size.X ? Packaged("ui/panel_tall", () => Rounded(size, 50)) : Packaged("ui/panel_wide", () => Rounded(size, 50));

    /// <summary>A round icon button picture (back, close, play, star, help, reset, website…).</summary>
    public static Texture2D Icon(string name) => Packaged("ui/icon_" + name, () => Circle);

    public static Texture2D BarFrame => Packaged("ui/progress_frame", () => Rounded(new Vector2(462, 94), 47));
    public static Texture2D BarFill => Packaged("ui/progress_fill", () => Rounded(new Vector2(442, 74), 37));
    public static Texture2D ScanFrame => Packaged("ui/scan_frame", () => Rounded(new Vector2(900, 1200), 60));

    /// <summary>One opaque black pixel: the fade panel's picture, so its white tint shows black.</summary>
    public static Texture2D Black => Get("black", () =>
    {
        var t = new Texture2D(1, 1, "black");
        t.Fill(new Color(0, 0, 0, 1));
        return t;
    });

    /// <summary>A rounded rectangle for a box of <paramref name="size"/> canvas units (drawn at half that), corners kept round.</summary>
    public static Texture2D Rounded(Vector2 size, float radius, float lip = 0f) =>
        Get($"round:{(int)size.X}x{(int)size.Y}:{radius}:{lip}", () =>
        {
            const float scale = 0.5f;
            int w = Math.Max(4, (int)(size.X * scale)), h = Math.Max(4, (int)(size.Y * scale));
            float r = Math.Min(radius * scale, Math.Min(w, h) / 2f);
            float lipPx = lip * scale;
            return Draw(w, h, "rounded", (x, y) =>
            {
                float d = RoundedBoxDistance(x, y, w, h, r);
                float a = Coverage(d);
                if (a <= 0) return Color.Clear;
                // on buttons, a darker band along the bottom reads as the edge and a lighter upper half as the shine
                float shade = lipPx <= 0 ? 1f : y > h - lipPx ? 0.72f : y < h * 0.45f ? 1f : 0.94f;
                return new Color(shade, shade, shade, a);
            });
        });

    public static Texture2D Circle => Get("circle", () => Draw(128, 128, "circle", (x, y) =>
    {
        float d = Vector2.Distance(new Vector2(x, y), new Vector2(64, 64)) - 62;
        return new Color(1, 1, 1, Coverage(d));
    }));

    /// <summary>A five-pointed star, filled white with an outline of <paramref name="outline"/>.</summary>
    static Texture2D Star(string name, Color fill, Color outline, float outlineWidth) => Draw(128, 128, name, (x, y) =>
    {
        float d = StarDistance(x - 64, y - 66, 60, 25);
        float a = Coverage(d);
        if (a <= 0) return Color.Clear;
        var c = d > -outlineWidth ? outline : fill;
        // a little shine in the upper left of the star
        if (d <= -outlineWidth && x + y < 96) c = Color.Lerp(c, Color.White, 0.25f);
        return new Color(c.r, c.g, c.b, a * c.a);
    });

    /// <summary>An earned star: gold with a warm outline.</summary>
    public static Texture2D GoldStar => Packaged("ui/BlueStar", () => Star("star-gold", new Color(1f, 0.82f, 0.2f), new Color(0.85f, 0.5f, 0.05f), 6));

    /// <summary>A star still to earn: pale with a grey outline, visible on white cards.</summary>
    public static Texture2D EmptyStar => Packaged("ui/WhiteStar", () => Star("star-empty", new Color(0.93f, 0.94f, 0.97f), new Color(0.62f, 0.66f, 0.75f), 6));

    /// <summary>The introduction switch: a pill with the knob on the right (on) or the left (off).</summary>
    public static Texture2D Switch(bool on) => Packaged(on ? "ui/isTrueSprite" : "ui/isFalseSprite", () => Draw(160, 80, on ? "switch-on" : "switch-off", (x, y) =>
    {
        float track = RoundedBoxDistance(x, y, 160, 80, 40);
        float knob = Vector2.Distance(new Vector2(x, y), new Vector2(on ? 120 : 40, 40)) - 32;
        var trackColor = on ? new Color(0.3f, 0.78f, 0.4f) : new Color(0.7f, 0.72f, 0.78f);
        float ka = Coverage(knob);
        var c = Color.Lerp(trackColor, Color.White, ka);
        return new Color(c.r, c.g, c.b, Coverage(track));
    }));

    /// <summary>A soft vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> for scene backgrounds.</summary>
    public static Texture2D Gradient(Color top, Color bottom) => Get($"grad:{top}:{bottom}", () =>
        Draw(4, 256, "gradient", (_, y) => Color.Lerp(top, bottom, y / 255f)));

    // ---- drawing ----

    /// <summary>Drawn again when its bytes are wanted after they went to the graphics card: these stay cached for the whole run.</summary>
    static Texture2D Draw(int w, int h, string name, Func<float, float, Color> pixel) =>
        Texture2D.Drawn(w, h, name, t =>
        {
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    t.SetPixel(x, y, pixel(x + 0.5f, y + 0.5f));
        });

    /// <summary>Edge anti-aliasing: 1 well inside, 0 outside, a one-pixel ramp across the edge.</summary>
    static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    static float RoundedBoxDistance(float x, float y, float w, float h, float r)
    {
        float qx = MathF.Abs(x - w / 2) - (w / 2 - r), qy = MathF.Abs(y - h / 2) - (h / 2 - r);
        float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>Signed distance to a five-pointed star (point up) with outer and inner radii.</summary>
    static float StarDistance(float x, float y, float outer, float inner)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float ang = -MathF.PI / 2 + i * MathF.PI / 5;
            float rad = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Cos(ang) * rad, MathF.Sin(ang) * rad);
        }
        var p = new Vector2(x, y);
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            Vector2 a = pts[j], b = pts[i];
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -best : best;
    }
}
