/*
 * Paints the four square introduction pages that ArtCatalog takes from Pages. Each page calls Room
 * first, which saves the canvas and clips it to a rounded card, and Finish last, which undoes that
 * and draws the white rim. In between, things are painted from back to front, so the order of
 * calls is the order of depth. Laptop runs a callback for its screen and clips it to the glass;
 * shapes that should burst out of the screen are drawn after it. Desk is opaque and hides what
 * hangs below y 730, so whatever stands in front of it follows it.
 */
using SkiaSharp;
using static Storybook.Content.Art.Ink;
using static Storybook.Content.Art.Palette;

namespace Storybook.Content.Art;

/// <summary>The four introduction pictures that show a child how the program is used.</summary>
public static class Intro
{
    public static readonly Action<SKCanvas>[] Pages = [ShowThePage, PageComesAlive, PickAGame, VirtualCamera];

    /// <summary>
    /// Pages are laid out in fixed pixels for a 1000 by 1000 canvas, the size ArtCatalog gives
    /// them. DeskTop is the y of the desk's back edge.
    /// </summary>
    const float Size = 1000, DeskTop = 730;
    static readonly SKColor Bezel = new(0x3B, 0x46, 0x68);
    static readonly SKColor Line = new(0x2B, 0x3A, 0x67);

    // ---- the pages ----

    /// <summary>A child holds a picture page up to the laptop's camera; the laptop sees it.</summary>
    static void ShowThePage(SKCanvas c)
    {
        Room(c, new SKColor(0xDE, 0xF2, 0xFF), new SKColor(0xC4, 0xE6, 0xFF));
        Window(c, 80, 90);
        var screen = new SKRect(530, 420, 900, 672);
        Laptop(c, screen, (k, r) =>
        {
            Fill(k, r, new SKColor(0xE9, 0xF6, 0xFF));
            var inner = Inset(r, 70, 40);
            PicturePage(k, inner, -4, 0.7f);
            // The wide white brackets go down first, so the green ones on top keep a white edge of
            // 1.5 pixels on both sides.
            Brackets(k, Inset(r, 44, 22), White, 8, 30);
            Brackets(k, Inset(r, 44, 22), Green, 5, 30);
        });

        Child(c, 185, 395, 92, Orange, Hair, happy: false);
        // the camera's gaze, from the lens to the page
        var lens = new SKPoint(screen.MidX, screen.Top - 16);
        // Both arms are drawn after the body, then the page over their ends, then the hands over
        // the page, so the child appears to grip it.
        Arm(c, new(255, 530), new(300, 500), new(452, 470), Orange);
        Arm(c, new(240, 540), new(262, 650), new(318, 618), Orange);
        PicturePage(c, new SKRect(300, 400, 470, 630), -7, 1);
        Hand(c, 318, 616);
        Hand(c, 455, 466);
        // the camera's gaze: a trail of twinkles from the lens to the page
        for (int i = 1; i <= 6; i++)
        {
            // Points on a quadratic curve from the lens at (715, 404) towards (610, 300) and on to
            // the page at (478, 470). Sevenths leave out both ends; the first twinkle lands near
            // (684, 380).
            float t = i / 7f, u = 1 - t;
            float x = u * u * lens.X + 2 * u * t * 610 + t * t * 478, y = u * u * lens.Y + 2 * u * t * 300 + t * t * 470;
            var dot = Sparkle(x, y, 10 + 3 * t);
            Stroke(c, dot, Orange.Shade(-0.1f), 4);
            Draw(c, dot, Yellow);
        }
        Draw(c, Sparkle(505, 330, 22), Gold);
        Draw(c, Sparkle(488, 690, 14), Gold);
        Draw(c, Sparkle(290, 350, 12), White);
        Desk(c, Wood);
        Finish(c);
    }

    /// <summary>The page on the screen comes alive: a rainbow, a lamb, a tree and birds pop out of it.</summary>
    static void PageComesAlive(SKCanvas c)
    {
        Room(c, new SKColor(0xFF, 0xF5, 0xD6), new SKColor(0xFF, 0xE8, 0xB8));
        var screen = new SKRect(190, 310, 810, 672);
        Laptop(c, screen, (k, r) =>
        {
            using (var sky = Vertical(r.Top, r.Bottom, new SKColor(0x8E, 0xD6, 0xFF), new SKColor(0xDE, 0xF4, 0xFF))) k.DrawRect(r, sky);
            var hill = new SKPathBuilder();
            hill.MoveTo(r.Left, r.Bottom);
            hill.LineTo(r.Left, r.Bottom - 90);
            hill.CubicTo(r.Left + 200, r.Bottom - 170, r.Right - 240, r.Bottom - 60, r.Right, r.Bottom - 130);
            hill.LineTo(r.Right, r.Bottom);
            hill.Close();
            Draw(k, hill.Detach(), Grass);
            Shell.Flower(k, r.Left + 80, r.Bottom - 40, 11, Pink);
            Shell.Flower(k, r.Left + 150, r.Bottom - 24, 10, White);
            Shell.Flower(k, r.Right - 70, r.Bottom - 30, 11, Yellow);
        }, camera: false);

        // a rainbow rising out of the top of the screen
        SKColor[] bands = [Red, Orange, Yellow, Green, Blue, Purple];
        // The radius shrinks by 22 a band while the line is 23 wide, so neighbours overlap by a
        // pixel and no gap shows. The outer band ends near (260, 351) and (740, 351), where the
        // two clouds cover it.
        for (int i = 0; i < bands.Length; i++)
            Stroke(c, Arc(500, 420, 250 - i * 22, 196, 148), bands[i], 23);
        Sticker(c, Cloud(262, 352, 170), White, 5, new SKColor(0xA8, 0xBD, 0xDB));
        Sticker(c, Cloud(742, 352, 170), White, 5, new SKColor(0xA8, 0xBD, 0xDB));

        // Tree and lamb both stand on y 672, the bottom of the screen: the lamb's feet come to 612
        // + 50 × 1.2 = 672.
        Tree(c, 300, 672, 1.15f);
        Lamb(c, 560, 612, 1.2f);
        Bird(c, 690, 190, 1.1f);
        Bird(c, 790, 250, 0.8f);
        Bird(c, 180, 220, 0.9f);
        // pop lines around the bursting pictures
        foreach (var (x, y, a) in new[] { (130f, 420f, 200f), (870f, 430f, -20f), (150f, 560f, 170f), (860f, 560f, 10f) })
        {
            float rad = a * MathF.PI / 180;
            // With y growing downwards a negative angle points up: -20 degrees at (870, 430) gives
            // a line ending near (917, 413).
            var d = new SKPoint(MathF.Cos(rad), MathF.Sin(rad));
            Stroke(c, Polyline(new(x, y), new(x + d.X * 50, y + d.Y * 50)), Orange, 10);
        }
        Draw(c, Ink.Star(120, 300, 30, 14, 5, 5), Gold);
        Draw(c, Ink.Star(880, 330, 26, 12, 5, 4), Gold);
        Draw(c, Heart(430, 140, 26), Pink);
        Draw(c, Sparkle(600, 120, 20), Gold);
        Draw(c, Sparkle(860, 160, 14), White);
        Desk(c, Wood);
        // the child watching, from behind, hands up in delight
        Child(c, 770, 905, 90, Blue, Hair, happy: true, fromBehind: true);
        Finish(c);
    }

    /// <summary>Picking a verse and then a game: a word-search grid, a jigsaw piece or a marble.</summary>
    static void PickAGame(SKCanvas c)
    {
        Room(c, new SKColor(0xE2, 0xFA, 0xEE), new SKColor(0xC6, 0xF0, 0xDB));
        var screen = new SKRect(120, 160, 880, 672);
        Laptop(c, screen, (k, r) =>
        {
            Fill(k, r, new SKColor(0xF2, 0xFA, 0xFF));
            // the verse card at the top
            var verse = new SKRect(r.Left + 150, r.Top + 34, r.Right - 150, r.Top + 170);
            var card = Round(verse.Left, verse.Top, verse.Right, verse.Bottom, 22);
            Shadow(k, card, 5, 5, 0.18f);
            Sticker(k, card, Paper, 4, new SKColor(0xE0, 0xCD, 0xA8));
            var ink = new SKColor(0xB6, 0xC6, 0xE0);
            Stroke(k, Polyline(new(verse.Left + 40, verse.Top + 44), new(verse.Right - 110, verse.Top + 44)), ink, 14);
            Stroke(k, Polyline(new(verse.Left + 40, verse.Top + 76), new(verse.Right - 150, verse.Top + 76)), ink, 14);
            Stroke(k, Polyline(new(verse.Left + 40, verse.Top + 108), new(verse.Right - 230, verse.Top + 108)), ink, 14);
            Draw(k, Ink.Star(verse.Right - 56, verse.MidY, 34, 16, 5, 5), Gold);

            // Four gaps and three tiles fill the width: (760 - 4 × 34) / 3 = 208. The middle tile
            // is raised by 12 and marked as chosen.
            float top = r.Top + 215, h = 240, gap = 34, w = (r.Width - 4 * gap) / 3;
            Tile(k, new SKRect(r.Left + gap, top, r.Left + gap + w, top + h), Blue, false, WordSearch);
            Tile(k, new SKRect(r.Left + 2 * gap + w, top - 12, r.Left + 2 * gap + 2 * w, top + h - 12), Purple, true, JigsawPiece);
            Tile(k, new SKRect(r.Left + 3 * gap + 2 * w, top, r.Right - gap, top + h), Teal, false, Marble);
        });
        // the pointer clicks the middle game
        Pointer(c, 530, 560, 1.3f);
        Desk(c, Wood);
        Mouse(c, 800, 860, 1, moving: false);
        Finish(c);
    }

    /// <summary>The virtual camera: a page lies on a desk on the screen and the mouse moves it about.</summary>
    static void VirtualCamera(SKCanvas c)
    {
        Room(c, new SKColor(0xEE, 0xE8, 0xFF), new SKColor(0xDC, 0xD2, 0xFF));
        var screen = new SKRect(130, 180, 870, 672);
        Laptop(c, screen, (k, r) =>
        {
            using (var wall = Vertical(r.Top, r.Bottom, new SKColor(0xFF, 0xF1, 0xE0), new SKColor(0xFF, 0xE2, 0xC4))) k.DrawRect(r, wall);
            // a desk top seen from above at a slant
            var desk = Poly(new(r.Left + 90, r.Top + 130), new(r.Right - 90, r.Top + 130), new(r.Right + 40, r.Bottom), new(r.Left - 40, r.Bottom));
            using (var wood = Vertical(r.Top + 130, r.Bottom, new SKColor(0xF3, 0xBF, 0x80), new SKColor(0xDB, 0x94, 0x52))) k.DrawPath(desk, wood);
            k.Save();
            k.ClipPath(desk, SKClipOperation.Intersect, true);
            for (int i = 1; i < 4; i++)
            {
                float y = r.Top + 130 + (r.Height - 130) * i / 4f;
                Stroke(k, Polyline(new(r.Left, y), new(r.Right, y)), new SKColor(0xC9, 0x84, 0x48).Alpha(0.35f), 4);
            }
            k.Restore();
            // the page lying on it, drawn in the desk's slant
            k.Save();
            // The page's own corners, 300 by 220, and below them the screen points they go to.
            // Both lists run top left, top right, bottom right, bottom left; Perspective pairs
            // them by index.
            var from = new SKPoint[] { new(0, 0), new(300, 0), new(300, 220), new(0, 220) };
            var to = new SKPoint[] { new(r.Left + 300, r.Top + 170), new(r.Left + 560, r.Top + 176), new(r.Left + 600, r.Top + 380), new(r.Left + 254, r.Top + 372) };
            // where the page was a moment ago, and the way it went
            var ghost = Poly(to.Select(p => new SKPoint(p.X - 190, p.Y + 18)).ToArray());
            using (var dash = Ink.Line(White, 6))
            {
                dash.PathEffect = SKPathEffect.CreateDash([18, 14], 0);
                k.DrawPath(Rounded(ghost, 6), dash);
            }
            var way = new SKPathBuilder();
            way.MoveTo(r.Left + 170, r.Top + 300);
            way.QuadTo(r.Left + 220, r.Top + 250, r.Left + 270, r.Top + 270);
            Stroke(k, way.Detach(), Orange, 12);
            Draw(k, Rounded(Poly(new(r.Left + 300, r.Top + 282), new(r.Left + 258, r.Top + 244), new(r.Left + 254, r.Top + 296)), 4), Orange);
            // From here to the restore, drawing uses the page's own 300 by 220 coordinates. The
            // ghost and arrow are in screen coordinates and so have to come before it.
            k.Concat(Perspective(from, to));
            Shadow(k, Round(0, 0, 300, 220, 6), 8, 6, 0.25f);
            PicturePage(k, new SKRect(0, 0, 300, 220), 0, 1);
            k.Restore();
        });
        Pointer(c, 560, 440, 1.2f);
        Desk(c, Wood);
        Mouse(c, 720, 850, 1.15f, moving: true);
        // a hand resting on the mouse, its sleeve coming from below
        Arm(c, new(770, 1040), new(745, 980), new(722, 905), Purple);
        // The palm and fingers are merged first, so one outline runs round the whole hand instead
        // of crossing it at each finger.
        Sticker(c, Union(Oval(720, 894, 40, 44), Circle(684, 908, 15),
            Oval(702, 856, 11, 20), Oval(722, 850, 11, 21), Oval(742, 858, 11, 19)), Skin, 4, Skin.Shade(-0.3f));
        Finish(c);
    }

    // ---- the room ----

    static void Room(SKCanvas c, SKColor top, SKColor bottom)
    {
        // This save has no restore here: Finish does it, so each Room needs one Finish after it.
        c.Save();
        c.ClipPath(Card(), SKClipOperation.Intersect, true);
        using var wall = Vertical(0, DeskTop, top, bottom);
        c.DrawRect(0, 0, Size, Size, wall);
        // The seed comes from the wall's top colour, so each page keeps its own spots on every
        // run; 0xDE, 0xF2, 0xFF gives 1554 + 726 + 255 = 2535. Changing that colour moves the
        // spots.
        var rnd = new Seeded((uint)(top.Red * 7 + top.Green * 3 + top.Blue));
        for (int i = 0; i < 12; i++)
            Draw(c, Circle(Size * rnd.Next(), DeskTop * rnd.Next(), rnd.Range(6, 14)), White.Alpha(0.45f));
    }

    static void Window(SKCanvas c, float x, float y)
    {
        var frame = Round(x, y, x + 230, y + 180, 18);
        Sticker(c, frame, White, 0);
        using (var sky = Vertical(y, y + 180, new SKColor(0x8E, 0xD6, 0xFF), new SKColor(0xCF, 0xEE, 0xFF)))
            c.DrawRoundRect(new SKRect(x + 14, y + 14, x + 216, y + 166), 8, 8, sky);
        Draw(c, Cloud(x + 120, y + 100, 110), White);
        Draw(c, Circle(x + 175, y + 50, 22), Yellow);
        Stroke(c, Polyline(new(x + 115, y + 14), new(x + 115, y + 166)), White, 10);
    }

    static void Desk(SKCanvas c, SKColor wood)
    {
        // Runs 20 pixels past both sides so that the rounded ends fall outside the picture. The
        // front starts 4 pixels above this strip's lower edge, and the dark line at 42 covers the
        // join.
        Draw(c, Round(-20, DeskTop, Size + 20, DeskTop + 44, 10), wood.Shade(0.2f));
        using (var front = Vertical(DeskTop + 40, Size, wood, wood.Shade(-0.12f))) c.DrawRect(0, DeskTop + 40, Size, Size, front);
        Stroke(c, Polyline(new(0, DeskTop + 42), new(Size, DeskTop + 42)), wood.Shade(-0.25f), 4);
    }

    static SKPath Card() => Round(0, 0, Size, Size, 64);

    static void Finish(SKCanvas c)
    {
        // Lifts the card clip, so the rim is drawn whole. Its line of 8, centred 4 pixels in,
        // covers the outermost 8 pixels.
        c.Restore();
        Stroke(c, Round(4, 4, Size - 4, Size - 4, 62), White, 8);
    }

    // ---- things in the pictures ----

    static void Laptop(SKCanvas c, SKRect screen, Action<SKCanvas, SKRect> content, bool camera = true)
    {
        var lid = Round(screen.Left - 24, screen.Top - 34, screen.Right + 24, screen.Bottom + 22, 26);
        // The keyboard runs from the lid's lower edge to 22 pixels below the desk's back edge.
        // That needs a screen bottom above 730; the pages use 672, giving 694 to 752.
        float baseTop = screen.Bottom + 22, baseBottom = DeskTop + 22;
        var keyboard = Rounded(Poly(new(screen.Left - 34, baseTop), new(screen.Right + 34, baseTop),
            new(screen.Right + 84, baseBottom), new(screen.Left - 84, baseBottom)), 10);
        Shadow(c, keyboard, 10, 8, 0.2f);
        Shadow(c, lid, 8, 10, 0.25f);
        Sticker(c, lid, Bezel, 4, Bezel.Shade(-0.3f));
        using (var body = Vertical(baseTop, baseBottom, new SKColor(0xE4, 0xEA, 0xF4), new SKColor(0xB9, 0xC4, 0xD8))) c.DrawPath(keyboard, body);
        Stroke(c, keyboard, new SKColor(0x8E, 0x9B, 0xB6), 4);
        float mid = screen.MidX;
        Draw(c, Round(mid - 60, baseBottom - 10, mid + 60, baseBottom - 2, 4), new SKColor(0x9A, 0xA6, 0xBE));

        c.Save();
        var glass = Round(screen.Left, screen.Top, screen.Right, screen.Bottom, 10);
        // content may draw past the screen, since this clip trims it, but it must restore each
        // save it makes; otherwise the restore below would pop the wrong state and the clip would
        // stay on.
        c.ClipPath(glass, SKClipOperation.Intersect, true);
        content(c, screen);
        c.Restore();
        if (!camera) return;
        Draw(c, Circle(mid, screen.Top - 17, 8), new SKColor(0x1A, 0x22, 0x3D));
        Draw(c, Circle(mid, screen.Top - 17, 3.5f), new SKColor(0x6F, 0x8C, 0xD9));
        Draw(c, Circle(mid + 22, screen.Top - 17, 3.5f), Green.Shade(0.3f));
    }

    /// <summary>
    /// This method hides the imported Ink.Fill of the same name, so the paint factory has to be
    /// called with its class name.
    /// </summary>
    static void Fill(SKCanvas c, SKRect r, SKColor colour)
    {
        using var p = Ink.Fill(colour);
        c.DrawRect(r, p);
    }

    static SKRect Inset(SKRect r, float dx, float dy) => new(r.Left + dx, r.Top + dy, r.Right - dx, r.Bottom - dy);

    /// <summary>A page of the book: a little landscape with a sun and a rainbow.</summary>
    static void PicturePage(SKCanvas c, SKRect r, float degrees, float lineScale)
    {
        c.Save();
        // Turns the whole page about its own centre; the outer save undoes this and the inner one
        // undoes the picture's clip.
        c.RotateDegrees(degrees, r.MidX, r.MidY);
        var sheet = Round(r.Left, r.Top, r.Right, r.Bottom, 8 * lineScale);
        Shadow(c, sheet, 6 * lineScale, 5 * lineScale, 0.22f);
        Sticker(c, sheet, White, 3 * lineScale, new SKColor(0xC9, 0xD3, 0xE4));
        float m = Math.Min(r.Width, r.Height) * 0.08f;
        var pic = new SKRect(r.Left + m, r.Top + m, r.Right - m, r.Bottom - m);
        c.Save();
        c.ClipRoundRect(new SKRoundRect(pic, 5 * lineScale), SKClipOperation.Intersect, true);
        using (var sky = Vertical(pic.Top, pic.Bottom, new SKColor(0x8E, 0xD6, 0xFF), new SKColor(0xE0, 0xF5, 0xFF))) c.DrawRect(pic, sky);
        float u = pic.Width;
        SKColor[] bands = [Red, Yellow, Green, Blue];
        // Radii step down by 0.06 of the width, the same as the line width, so the bands touch
        // without a gap. The hills and sun are sized from the picture too, and the clip cuts what
        // runs over.
        for (int i = 0; i < bands.Length; i++)
            Stroke(c, Arc(pic.MidX - u * 0.1f, pic.Bottom - pic.Height * 0.28f, u * (0.36f - i * 0.06f), 180, 180), bands[i], u * 0.06f);
        Draw(c, Circle(pic.Right - u * 0.16f, pic.Top + u * 0.16f, u * 0.1f), Yellow);
        Draw(c, Oval(pic.MidX - u * 0.2f, pic.Bottom + pic.Height * 0.05f, u * 0.55f, pic.Height * 0.32f), Grass);
        Draw(c, Oval(pic.Right - u * 0.05f, pic.Bottom + pic.Height * 0.12f, u * 0.45f, pic.Height * 0.3f), Green);
        c.Restore();
        c.Restore();
    }

    static void Brackets(SKCanvas c, SKRect r, SKColor colour, float width, float leg)
    {
        // sx and sy point from a corner into the rectangle: at the top right they are -1 and 1, so
        // the legs run left and down.
        foreach (var (x, y, sx, sy) in new[] { (r.Left, r.Top, 1f, 1f), (r.Right, r.Top, -1f, 1f), (r.Left, r.Bottom, 1f, -1f), (r.Right, r.Bottom, -1f, -1f) })
            Stroke(c, Polyline(new(x, y + sy * leg), new(x, y), new(x + sx * leg, y)), colour, width);
    }

    static void Child(SKCanvas c, float cx, float cy, float r, SKColor shirt, SKColor hair, bool happy, bool fromBehind = false)
    {
        // body first, under the head
        var torso = Round(cx - r * 1.15f, cy + r * 0.8f, cx + r * 1.15f, cy + r * 4f, r * 0.8f);
        // Body parts are placed and sized as multiples of the head radius r around the head centre
        // (cx, cy). Sleeves drawn by Arm keep a fixed thickness whatever r is.
        Sticker(c, torso, shirt, 5);
        if (!fromBehind) Draw(c, Ink.Star(cx, cy + r * 2.0f, r * 0.38f, r * 0.18f, 5, r * 0.06f), White.Alpha(0.9f));
        if (fromBehind)
        {
            Arm(c, new(cx - r * 0.9f, cy + r * 1.1f), new(cx - r * 1.6f, cy + r * 0.3f), new(cx - r * 1.7f, cy - r * 0.7f), shirt);
            Arm(c, new(cx + r * 0.9f, cy + r * 1.1f), new(cx + r * 1.6f, cy + r * 0.3f), new(cx + r * 1.7f, cy - r * 0.7f), shirt);
            Hand(c, cx - r * 1.7f, cy - r * 0.7f, r * 0.3f);
            Hand(c, cx + r * 1.7f, cy - r * 0.7f, r * 0.3f);
        }
        var skinLine = Skin.Shade(-0.3f);
        Sticker(c, Circle(cx - r * 0.98f, cy + r * 0.08f, r * 0.2f), Skin, 4, skinLine);
        Sticker(c, Circle(cx + r * 0.98f, cy + r * 0.08f, r * 0.2f), Skin, 4, skinLine);
        var head = Circle(cx, cy, r);
        if (fromBehind)
        {
            Sticker(c, head, hair, 5);
            Stroke(c, Arc(cx, cy - r * 0.2f, r * 0.55f, 200, 140), hair.Shade(0.25f), 6);
            // The back view ends here, so happy has no effect on it.
            return;
        }
        Sticker(c, head, Skin, 5, skinLine);
        // hair: a cap with a fringe of soft bumps
        c.Save();
        // The hair cap is 1.1 r wide to each side, more than the head, so it is trimmed to a
        // circle just larger than the head.
        c.ClipPath(Circle(cx, cy, r * 1.04f), SKClipOperation.Intersect, true);
        var cap = Union(Oval(cx, cy - r * 0.62f, r * 1.1f, r * 0.62f),
            Circle(cx - r * 0.55f, cy - r * 0.3f, r * 0.28f), Circle(cx - r * 0.1f, cy - r * 0.36f, r * 0.3f),
            Circle(cx + r * 0.4f, cy - r * 0.33f, r * 0.3f), Circle(cx + r * 0.85f, cy - r * 0.1f, r * 0.3f),
            Circle(cx - r * 0.9f, cy - r * 0.05f, r * 0.25f));
        Draw(c, cap, hair);
        c.Restore();
        // The hair has covered the top of the outline, so the outline is drawn a second time.
        Stroke(c, head, skinLine, 5);
        float ey = cy + r * 0.12f;
        foreach (float s in new[] { -1f, 1f })
        {
            Draw(c, Oval(cx + s * r * 0.36f, ey, r * 0.09f, r * 0.12f), Line);
            Draw(c, Circle(cx + s * r * 0.36f + r * 0.03f, ey - r * 0.04f, r * 0.035f), White);
            Draw(c, Oval(cx + s * r * 0.58f, ey + r * 0.26f, r * 0.14f, r * 0.09f), Pink.Alpha(0.5f));
        }
        if (happy)
        {
            var mouth = new SKPathBuilder();
            mouth.MoveTo(cx - r * 0.26f, cy + r * 0.4f);
            mouth.CubicTo(cx - r * 0.2f, cy + r * 0.78f, cx + r * 0.2f, cy + r * 0.78f, cx + r * 0.26f, cy + r * 0.4f);
            mouth.Close();
            Sticker(c, mouth.Detach(), new SKColor(0xC0, 0x3A, 0x4E), 3, Line);
        }
        else Stroke(c, Arc(cx, cy + r * 0.3f, r * 0.26f, 25, 130), Line, r * 0.07f);
    }

    static void Arm(SKCanvas c, SKPoint shoulder, SKPoint elbow, SKPoint hand, SKColor sleeve)
    {
        var arm = Polyline(shoulder, elbow, hand);
        // A darker line of 52 under one of 42 leaves an edge of 5 pixels on both sides.
        Stroke(c, arm, sleeve.Shade(-0.3f), 52);
        Stroke(c, arm, sleeve, 42);
    }

    static void Hand(SKCanvas c, float x, float y, float r = 26) => Sticker(c, Circle(x, y, r), Skin, 4, Skin.Shade(-0.3f));

    static void Tree(SKCanvas c, float x, float ground, float s)
    {
        // The trunk goes up 170 s and the crown comes down to 125 s above the ground, so the crown
        // drawn over it hides the trunk's top.
        Sticker(c, Round(x - 18 * s, ground - 170 * s, x + 18 * s, ground, 10 * s), new SKColor(0xA0, 0x68, 0x3C), 4);
        var crown = Union(Circle(x, ground - 230 * s, 78 * s), Circle(x - 62 * s, ground - 180 * s, 55 * s), Circle(x + 62 * s, ground - 180 * s, 55 * s));
        Sticker(c, crown, Green, 5);
        foreach (var (dx, dy) in new[] { (-30f, -240f), (28f, -200f), (-50f, -180f), (45f, -260f) })
            Draw(c, Circle(x + dx * s, ground + dy * s, 9 * s), Red);
    }

    static void Lamb(SKCanvas c, float x, float y, float s)
    {
        var face = new SKColor(0x4A, 0x40, 0x5A);
        // Legs first, so the wool covers their tops; the same order puts the ear behind the head
        // and the tuft over it.
        foreach (float dx in new[] { -40f, -15f, 20f, 45f })
            Stroke(c, Polyline(new(x + dx * s, y), new(x + dx * s, y + 50 * s)), face, 13 * s);
        var wool = Union(Oval(x, y - 10 * s, 80 * s, 50 * s), Circle(x - 55 * s, y - 30 * s, 32 * s), Circle(x - 10 * s, y - 50 * s, 36 * s),
            Circle(x + 40 * s, y - 45 * s, 34 * s), Circle(x + 70 * s, y - 10 * s, 30 * s), Circle(x - 70 * s, y + 5 * s, 28 * s));
        Sticker(c, wool, White, 5, new SKColor(0xB8, 0xC4, 0xD8));
        var head = Turned(Oval(x + 92 * s, y - 44 * s, 30 * s, 38 * s), -20, x + 92 * s, y - 44 * s);
        Sticker(c, Turned(Oval(x + 66 * s, y - 70 * s, 20 * s, 9 * s), -30, x + 66 * s, y - 70 * s), face, 3);
        Sticker(c, head, face, 3, face.Shade(-0.3f));
        Draw(c, Circle(x + 100 * s, y - 52 * s, 5 * s), White);
        Draw(c, Circle(x + 101 * s, y - 52 * s, 2.5f * s), Line);
        Sticker(c, Union(Circle(x + 80 * s, y - 80 * s, 14 * s), Circle(x + 98 * s, y - 84 * s, 12 * s)), White, 3, new SKColor(0xB8, 0xC4, 0xD8));
    }

    static void Bird(SKCanvas c, float x, float y, float s)
    {
        var p = new SKPathBuilder();
        p.MoveTo(x - 40 * s, y - 6 * s);
        p.QuadTo(x - 20 * s, y - 26 * s, x, y);
        p.QuadTo(x + 20 * s, y - 26 * s, x + 40 * s, y - 6 * s);
        Stroke(c, p.Detach(), Line, 9 * s);
    }

    static void Tile(SKCanvas c, SKRect r, SKColor colour, bool chosen, Action<SKCanvas, SKRect> picture)
    {
        var tile = Round(r.Left, r.Top, r.Right, r.Bottom, 30);
        if (chosen)
        {
            // Drawn before the tile and 14 pixels larger all round, so what shows is a yellow rim.
            var glow = Round(r.Left - 14, r.Top - 14, r.Right + 14, r.Bottom + 14, 42);
            Draw(c, glow, Yellow);
        }
        Shell.Jelly(c, tile, colour, 10);
        // The picture gets the tile less 30 pixels on each side, 148 by 180 for a tile of 208 by
        // 240. Nothing here clips it to that area, so the painter has to size itself from the
        // rectangle.
        picture(c, Inset(r, 30, 30));
    }

    static void WordSearch(SKCanvas c, SKRect r)
    {
        var board = Round(r.Left, r.Top, r.Right, r.Bottom, 14);
        Sticker(c, board, White, 0);
        int n = 4;
        float cell = Math.Min(r.Width, r.Height) / n, ox = r.MidX - cell * n / 2, oy = r.MidY - cell * n / 2;
        // The bar marks the second row. Its height is cell - 16, and a radius of half that makes
        // the ends fully round.
        var hi = Round(ox + 6, oy + cell + 8, ox + cell * n - 6, oy + 2 * cell - 8, (cell - 16) / 2);
        Draw(c, hi, Yellow.Alpha(0.85f));
        SKColor[] dots = [Red, Blue, Green, Orange, Purple, Pink, Teal];
        // i counts columns and j rows. The marked row is dark, and the rest take a colour by a
        // fixed pattern: column 2, row 3 gives 21 % 7 = 0, red.
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                Draw(c, Round(ox + i * cell + cell * 0.32f, oy + j * cell + cell * 0.3f, ox + i * cell + cell * 0.68f, oy + j * cell + cell * 0.7f, cell * 0.12f),
                    j == 1 ? Line : dots[(i * 3 + j * 5) % dots.Length].Alpha(0.8f));
    }

    static void JigsawPiece(SKCanvas c, SKRect r)
    {
        float s = Math.Min(r.Width, r.Height) * 0.62f, x = r.MidX - s / 2 - 6, y = r.MidY - s / 2 + 8;
        var piece = Union(Round(x, y, x + s, y + s, 10), Circle(x + s / 2, y - s * 0.12f, s * 0.2f), Circle(x + s + s * 0.12f, y + s / 2, s * 0.2f));
        // The holes are centred 0.08 s outside the edge with a radius of 0.2 s, so they cut 0.12 s
        // into the piece.
        piece = Minus(piece, Circle(x + s / 2, y + s + s * 0.08f, s * 0.2f));
        piece = Minus(piece, Circle(x - s * 0.08f, y + s / 2, s * 0.2f));
        Shadow(c, piece, 5, 4, 0.3f);
        using (var p = Vertical(y, y + s, Yellow, Orange)) c.DrawPath(piece, p);
        Stroke(c, piece, Orange.Shade(-0.3f), 5);
    }

    static void Marble(SKCanvas c, SKRect r)
    {
        // a slope running down to the goal hole
        Draw(c, Oval(r.Right - 26, r.Bottom - 14, 28, 11), Navy.Shade(-0.2f));
        var track = new SKPathBuilder();
        track.MoveTo(r.Left, r.Top + r.Height * 0.42f);
        track.CubicTo(r.Left + r.Width * 0.4f, r.Top + r.Height * 0.5f, r.Left + r.Width * 0.5f, r.Bottom - 4, r.Right - 56, r.Bottom - 4);
        Stroke(c, track.Detach(), White.Alpha(0.9f), 14);
        // The ball's lowest point is 2 pixels below half height. It is placed by these shares, not
        // worked out from the track, so a change to the curve calls for a change here.
        float rr = Math.Min(r.Width, r.Height) * 0.26f, cx = r.Left + r.Width * 0.36f, cy = r.Top + r.Height * 0.5f - rr + 2;
        Shadow(c, Circle(cx, cy, rr), 6, 4, 0.3f);
        // The light centre lies about 0.53 rr up and left of the ball's middle, so a radius of 1.5
        // rr brings the dark colour in just at the far edge.
        using (var ball = Radial(new SKPoint(cx - rr * 0.35f, cy - rr * 0.4f), rr * 1.5f, new SKColor(0xFF, 0x9C, 0xC6), new SKColor(0xC2, 0x1E, 0x66)))
            c.DrawPath(Circle(cx, cy, rr), ball);
        Draw(c, Oval(cx - rr * 0.35f, cy - rr * 0.42f, rr * 0.28f, rr * 0.18f), White.Alpha(0.85f));
    }

    static void Pointer(SKCanvas c, float x, float y, float s)
    {
        // The tip is the first point, at (x, y), so callers pass the spot pointed at; scaling
        // grows the arrow away from it.
        var p = Rounded(Poly(new(x, y), new(x, y + 62 * s), new(x + 15 * s, y + 48 * s), new(x + 27 * s, y + 74 * s),
            new(x + 39 * s, y + 68 * s), new(x + 27 * s, y + 43 * s), new(x + 47 * s, y + 43 * s)), 4 * s);
        Shadow(c, p, 5, 4, 0.3f);
        Sticker(c, p, White, 6 * s, Line);
    }

    static void Mouse(SKCanvas c, float x, float y, float s, bool moving)
    {
        var cable = new SKPathBuilder();
        cable.MoveTo(x, y - 60 * s);
        cable.CubicTo(x, y - 110 * s, x - 90 * s, y - 80 * s, x - 120 * s, y - 120 * s);
        Stroke(c, cable.Detach(), new SKColor(0x7C, 0x8A, 0xA5), 7);
        var body = Oval(x, y, 46 * s, 62 * s);
        Shadow(c, body, 8, 6, 0.25f);
        using (var p = Vertical(y - 62 * s, y + 62 * s, White, new SKColor(0xD6, 0xDE, 0xEC))) c.DrawPath(body, p);
        Stroke(c, body, new SKColor(0x8E, 0x9B, 0xB6), 5);
        Stroke(c, Polyline(new(x, y - 60 * s), new(x, y - 12 * s)), new SKColor(0x8E, 0x9B, 0xB6), 4);
        Draw(c, Round(x - 7 * s, y - 46 * s, x + 7 * s, y - 24 * s, 7 * s), Blue);
        // The outer two streaks end 30 × 0.4 = 12 pixels nearer to the mouse than the middle one.
        if (moving)
            foreach (float dy in new[] { -30f, 0f, 30f })
                Stroke(c, Polyline(new(x - 70 * s, y + dy * s), new(x - 110 * s + MathF.Abs(dy) * 0.4f, y + dy * s)), Orange, 9);
    }

    /// <summary>The matrix that maps a rectangle's corners onto a quadrilateral.</summary>
    static SKMatrix Perspective(SKPoint[] from, SKPoint[] to)
    {
        // solve the eight unknowns of the projective map by Gaussian elimination
        var a = new double[8, 9];
        for (int i = 0; i < 4; i++)
        {
            // From u = (h0 x + h1 y + h2) / (h6 x + h7 y + 1), multiplying out gives one equation
            // linear in the eight unknowns; v gives another with h3 to h5. Four corners make eight
            // rows, with the right-hand side in column 8.
            double x = from[i].X, y = from[i].Y, u = to[i].X, v = to[i].Y;
            double[] r1 = [x, y, 1, 0, 0, 0, -u * x, -u * y, u];
            double[] r2 = [0, 0, 0, x, y, 1, -v * x, -v * y, v];
            for (int k = 0; k < 9; k++) { a[2 * i, k] = r1[k]; a[2 * i + 1, k] = r2[k]; }
        }
        for (int col = 0; col < 8; col++)
        {
            int pivot = col;
            // Takes the row with the largest value in this column. The swap is needed, not just
            // more exact: a first corner at (0, 0) puts a zero at a[0, 0], which would then be
            // divided by.
            for (int row = col + 1; row < 8; row++) if (Math.Abs(a[row, col]) > Math.Abs(a[pivot, col])) pivot = row;
            for (int k = 0; k < 9; k++) (a[col, k], a[pivot, k]) = (a[pivot, k], a[col, k]);
            // Clears the column above and below the pivot, so no back substitution is needed.
            // Starting k at col is enough, because the pivot row is already zero to the left.
            for (int row = 0; row < 8; row++)
            {
                if (row == col) continue;
                double f = a[row, col] / a[col, col];
                for (int k = col; k < 9; k++) a[row, k] -= f * a[col, k];
            }
        }
        var h = new float[9];
        // Only the diagonal is left, so each unknown is one division. If three corners lie on a
        // line a pivot can be zero, and the result is then NaN or infinity, not an exception.
        for (int i = 0; i < 8; i++) h[i] = (float)(a[i, 8] / a[i, i]);
        h[8] = 1;
        // The values go in row by row, with h[2] and h[5] as the shift: for the page on the desk
        // (0, 0) lands on (430, 350), so they are 430 and 350.
        return new SKMatrix(h[0], h[1], h[2], h[3], h[4], h[5], h[6], h[7], h[8]);
    }
}
