/*
 * Builds one scene that holds a lit cube, a two-material tile, a line, a text and an interface
 * panel, renders it in a real window and judges the captured picture. World points are projected
 * through the camera and interface points through their rectangles, and the pixels found there are
 * compared with the colours that were set. The cube is also checked against physics rays, which
 * ties drawing and picking to the same outline. Everything is placed before the frames are
 * stepped, and all checks read the same capture.
 */
using System.Numerics;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Xunit;

namespace Storybook.Platform.Tests.Rendering;

/// <summary>Renders a small scene in a real window (under Xvfb) and checks its pixels.</summary>
public sealed class WindowSmokeTests
{
    static readonly Color Background = new(0.1f, 0.15f, 0.3f, 1f);
    static readonly Color PanelColor = new(0.15f, 0.55f, 0.5f, 1f);

    [SkippableFact]
    public void Smoke_scene_draws_cube_line_tile_text_and_interface_where_they_belong()
    {
        using var display = XvfbDisplay.Acquire(out var reason);
        Skip.If(display == null, reason);

        // Host and backend get the same size, and the checks rely on it: projected positions are
        // used directly as pixel positions in an 800 wide capture.
        using var host = new HeadlessHost(screenWidth: 800, screenHeight: 600, backend: new RaylibBackend(800, 600));
        var backend = (RaylibBackend)host.Engine.Backend;
        Skip.IfNot(backend.IsOpen, "The window could not be opened on this display.");

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Background;
        camGo.transform.position = new Vector3(0, 0, 6);

        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.transform.position = new Vector3(-1.3f, 0.4f, 0);
        cube.transform.eulerAngles = new Vector3(25, 40, 0);
        cube.GetComponent<MeshRenderer>()!.material.color = new Color(0.9f, 0.6f, 0.2f);

        // two materials: the body is yellow, the front face carries a picture that is green on its left half and
        // see-through on its right half
        var face = new Texture2D(8, 8, "half");
        // Columns 0 to 3 are green and 4 to 7 clear. Every row is alike, so the checks on it do
        // not depend on which way up the picture is drawn.
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) face.SetPixel(x, y, x < 4 ? new Color(0, 0.8f, 0) : Color.Clear);
        face.Apply();
        var tile = GameObject.CreatePrimitive(PrimitiveType.Cube);
        tile.transform.position = new Vector3(1.5f, 0.6f, 0);
        tile.transform.localScale = new Vector3(1.4f, 1.4f, 0.2f);
        // The order matters: the first material covers the front face and the second the body.
        // Both are unlit, so the colours can be checked against fixed bounds without regard to
        // shading.
        tile.GetComponent<MeshRenderer>()!.materials = new[]
        {
            new Material(Color.White, face, lit: false),
            new Material(new Color(1, 0.9f, 0), lit: false),
        };

        var lineGo = new GameObject("Line");
        var line = lineGo.AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-3.2f, -1.6f, 0), new Vector3(0.3f, -1.6f, 0) });
        line.startWidth = line.endWidth = 0.15f;
        line.startColor = line.endColor = Color.Red;

        var textGo = new GameObject("Title");
        var text = textGo.AddComponent<TextMesh>();
        text.text = "Hello";
        text.anchor = TextAnchor.MiddleCenter;
        text.characterSize = 0.6f;
        text.color = Color.White;
        textGo.transform.position = new Vector3(0, 2.1f, 0);

        // the interface over the 3D view: a panel with a label, a picture and a button
        var canvas = Ui.Canvas();
        var panel = Ui.Panel(canvas.transform, "Panel", PanelColor, new Vector2(0.55f, 0.04f), new Vector2(0.98f, 0.42f));
        var label = Ui.Label(panel.transform, "Label", "Panel title", 64, Color.White);
        label.rectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(700, 110));
        var pictureTex = new Texture2D(4, 4, "magenta");
        pictureTex.Fill(new Color(1, 0, 1));
        var picture = Ui.Picture(panel.transform, "Picture", pictureTex, new Vector2(-200, -60), new Vector2(160, 160));
        var button = Ui.Button(panel.transform, "Button", "OK", new Vector2(170, -60), new Vector2(260, 120), color: new Color(1, 0.85f, 0.3f));

        host.Step(3);
        var shot = backend.CaptureFrame(Artifacts.ScreenshotPath("platform", "smoke"));
        Assert.NotNull(shot);
        Assert.Equal(800, shot!.width);
        Assert.True(File.Exists(Artifacts.ScreenshotPath("platform", "smoke")));

        // Projects a world point to the screen and reads the nearest pixel of the capture. It sees
        // whatever was drawn in front there, so callers must choose points that are in view and
        // not covered.
        Color At(Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            return shot.GetPixel((int)MathF.Round(s.X), (int)MathF.Round(s.Y));
        }

        // the cube's centre is drawn, and the faces that look at the camera are shaded differently
        Assert.True(Distance(At(cube.transform.position), Background) > 0.2f, "cube centre shows the background");
        var camPos = camGo.transform.position;
        var shades = new List<Color>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var centre = cube.transform.TransformPoint(n * 0.5f);
            var normal = cube.transform.TransformDirection(n);
            // Keeps faces whose normal is within about 72 degrees of the direction to the camera,
            // which leaves out those turned away or seen nearly edge-on.
            if (Vector3.Dot(normal, Vector3.Normalize(camPos - centre)) > 0.3f) shades.Add(At(centre));
        }
        Assert.True(shades.Count >= 2);
        // Takes the largest difference over all pairs; a shade paired with itself adds only zero.
        Assert.True(shades.SelectMany(a => shades, Distance).Max() > 0.08f, "the cube's faces are not shaded differently");

        // the drawn cube matches the rays the camera casts: inside its outline rays hit it, outside they miss
        var centrePx = cam.WorldToScreenPoint(cube.transform.position);
        // A ray that strikes another object counts as a miss, and a miss must show background. The
        // sampled square may therefore hold nothing but the cube and the background, so keep other
        // objects out of it.
        bool Hits(float x, float y) =>
            Storybook.Platform.Physics.Physics.Raycast(cam.ScreenPointToRay(new Vector2(x, y)), out var hit) && hit.collider.gameObject == cube;
        int inside = 0, outside = 0;
        // Covers 90 pixels to each side in steps of 6, which makes 31 by 31 samples.
        for (int y = (int)centrePx.Y - 90; y <= centrePx.Y + 90; y += 6)
            for (int x = (int)centrePx.X - 90; x <= centrePx.X + 90; x += 6)
            {
                bool all = true, none = true;
                // Probes the pixel's centre and four points 3 pixels away. Where they disagree the
                // pixel lies on the outline, where edge rounding could go either way, and it is
                // left unjudged.
                foreach (var (dx, dy) in new[] { (0, 0), (-3, 0), (3, 0), (0, -3), (0, 3) })
                {
                    bool h = Hits(x + dx + 0.5f, y + dy + 0.5f);
                    all &= h; none &= !h;
                }
                var px = shot.GetPixel(x, y);
                if (all) { inside++; Assert.True(Distance(px, Background) > 0.2f, $"ray hits the cube at {x},{y} but the pixel is background"); }
                else if (none) { outside++; Assert.True(Distance(px, Background) < 0.02f, $"ray misses at {x},{y} but the pixel is {px}"); }
            }
        // Without this the loop could pass having judged hardly any pixels, for instance if no ray
        // ever hit.
        Assert.True(inside > 50 && outside > 50, $"{inside} inside, {outside} outside");

        // the line's colour along it
        foreach (var t in new[] { 0.2f, 0.5f, 0.8f })
        {
            var c = At(Vector3.Lerp(line.GetPosition(0), line.GetPosition(1), t));
            Assert.True(c.r > 0.8f && c.g < 0.2f && c.b < 0.2f, $"line pixel at {t} is {c}");
        }

        // the face picture over the body on the tile's front, the body where the picture is see-through
        var left = At(tile.transform.TransformPoint(new Vector3(-0.25f, 0, 0.5f)));
        var right = At(tile.transform.TransformPoint(new Vector3(0.25f, 0, 0.5f)));
        Assert.True(left.g > 0.6f && left.r < 0.2f, $"tile face left is {left}");
        Assert.True(right.r > 0.9f && right.g > 0.8f && right.b < 0.2f, $"tile face right is {right}");

        // the interface: panel colour in its free corner, the picture, the button, white label text
        Color Ui_(RectTransform rt, Vector2 frac)
        {
            var r = rt.rect;
            var p = Ui.LocalToScreen(rt, new Vector2(r.x + r.width * frac.X, r.y + r.height * frac.Y));
            return shot.GetPixel((int)p.X, (int)p.Y);
        }
        Assert.True(Distance(Ui_(panel.rectTransform!, new Vector2(0.05f, 0.05f)), PanelColor) < 0.05f, "panel corner");
        Assert.True(Distance(Ui_(picture.rectTransform!, new Vector2(0.5f, 0.5f)), new Color(1, 0, 1)) < 0.05f, "picture centre");
        // Sampled a tenth of the way across, to stay clear of the caption in the middle.
        Assert.True(Distance(Ui_(button.rectTransform!, new Vector2(0.1f, 0.5f)), new Color(1, 0.85f, 0.3f)) < 0.05f, "button body");
        // Text is judged by counting, since the exact pixels of a glyph depend on the font. One
        // grid of roughly 40 by 90 fractions serves both elements: white samples on the label, and
        // dark ones on the button, whose body has high red and green.
        int labelWhite = 0, buttonDark = 0;
        for (float fy = 0.1f; fy < 0.9f; fy += 0.02f)
            for (float fx = 0.05f; fx < 0.95f; fx += 0.01f)
            {
                var c = Ui_(label.rectTransform!, new Vector2(fx, fy));
                if (c.r > 0.9f && c.g > 0.9f && c.b > 0.9f) labelWhite++;
                var b = Ui_(button.rectTransform!, new Vector2(fx, fy));
                if (b.r < 0.3f && b.g < 0.3f) buttonDark++;
            }
        Assert.True(labelWhite > 40, $"label shows {labelWhite} white samples");
        Assert.True(buttonDark > 5, $"button label shows {buttonDark} dark samples");

        // white text pixels near the title's anchor
        var ts = cam.WorldToScreenPoint(textGo.transform.position);
        int bright = 0;
        for (int y = (int)ts.Y - 20; y < ts.Y + 20; y++)
            for (int x = (int)ts.X - 60; x < ts.X + 60; x++)
                if (shot.GetPixel(x, y).r > 0.9f && shot.GetPixel(x, y).b > 0.9f) bright++;
        Assert.True(bright > 50, $"only {bright} text pixels");
    }

    /// <summary>
    /// Sums the differences of the three colour channels and ignores alpha, giving 0 for equal
    /// colours and 3 between black and white. The background against white gives 0.9 + 0.85 + 0.7 =
    /// 2.45, far above the limits used here.
    /// </summary>
    static float Distance(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);
}
