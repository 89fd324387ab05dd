/*
 * Builds the story figures as Figure records, each a design size and a closure that paints it.
 * Calling a factory such as Person or Tree draws nothing; drawing happens when Paint runs on a
 * canvas that has already been moved and scaled to the figure's place. Inside a closure the parts
 * are painted from back to front, so the statement order decides what hides what. Paths are made
 * anew on each run and no changing state is kept between runs, so a figure can be painted
 * repeatedly, as the book needs for its images and its PDF. Legs and Eyes serve several animals,
 * and Flock and Dove are made from other figures.
 */
using SkiaSharp;
using static Storybook.Content.Book.Shapes;
using C = Storybook.Content.Book.Colours;

namespace Storybook.Content.Book;

/// <summary>A figure drawn in its own design box (units), scaled to wherever it is placed.</summary>
public sealed record Figure(float Width, float Height, Action<SKCanvas> Paint);

/// <summary>The story figures: people, animals and things, in the sticker style of the book.</summary>
public static class Figures
{
    const float O = 4; // outline width in design units

    /// <summary>
    /// Head is one of "none", "veil", "band", "cloth", "crown", "helmet" or "halo"; another word
    /// draws no headwear and raises no error. HeadColour replaces the default of the veil (blue),
    /// band (red) and cloth (cream), and the other kinds ignore it. Stripes must be null or hold at
    /// least one colour, because the band index is taken modulo its length.
    /// </summary>
    public sealed record Look(SKColor Robe, SKColor Trim, SKColor Hair, SKColor? Skin = null, bool Beard = false,
        string Head = "none", SKColor? HeadColour = null, bool Staff = false, bool ArmsUp = false, SKColor[]? Stripes = null,
        bool Sling = false, bool Wings = false);

    /// <summary>A standing person, 160 × 260 units, feet on the bottom edge.</summary>
    public static Figure Person(Look k) => new(160, 260, c =>
    {
        var skin = k.Skin ?? C.Skin;
        if (k.Wings)
        {
            // The two wings mirror each other about x 80: a point at x in one is at 160 - x in the
            // other, as with 20 and 140. Change both together.
            using var w1 = Svg("M78 110 C20 60 0 120 10 170 C30 150 50 150 78 140 Z");
            using var w2 = Svg("M82 110 C140 60 160 120 150 170 C130 150 110 150 82 140 Z");
            Sticker(c, w1, C.White, O); Sticker(c, w2, C.White, O);
        }
        if (k.Staff)
        {
            using var s = Svg("M138 255 L138 70 C138 40 112 40 112 64");
            // An open line gets its outline from two strokes, a wide navy one and a narrower
            // coloured one on top. Here 13 and 7 leave a rim of 3 on either side. The same pairing
            // is used throughout the figures.
            Stroke(c, s, C.Navy, 13); Stroke(c, s, C.Wood, 7);
        }
        // Robe: a rounded bell from the shoulders to the feet.
        using var robe = Svg("M80 92 C52 92 44 120 40 160 L30 246 C30 252 34 254 40 254 L120 254 C126 254 130 252 130 246 L120 160 C116 120 108 92 80 92 Z");
        Sticker(c, robe, k.Robe, O);
        if (k.Stripes != null)
        {
            c.Save();
            c.ClipPath(robe);
            // Nine bands of 18 units cover y 100 to 262, past the robe's lower edge at 254; above
            // 100 the plain robe colour stays. With three colours, band 3 starts again at the
            // first.
            for (int i = 0; i < 9; i++)
                using (var band = Rect(0, 100 + i * 18, 160, 100 + i * 18 + 18)) Solid(c, band, k.Stripes[i % k.Stripes.Length]);
            c.Restore();
            // The stripes have covered the inner half of the robe's outline, so it is drawn once
            // more after the clip is lifted.
            using var l = Line(C.Navy, O); c.DrawPath(robe, l);
        }
        using (var belt = Round(44, 168, 116, 180, 5)) Sticker(c, belt, k.Trim, 3);
        using (var hem = Svg("M34 236 L126 236")) Stroke(c, hem, k.Trim, 6);
        // Feet.
        using (var f1 = Oval(62, 251, 14, 6)) Sticker(c, f1, C.Wood.Shade(-0.2f), 3);
        // Both feet are centred at y 251 with a vertical radius of 6, so they end at 257 and leave
        // 3 units of the 260 box for the outline.
        using (var f2 = Oval(98, 251, 14, 6)) Sticker(c, f2, C.Wood.Shade(-0.2f), 3);
        // Arms.
        using var arms = k.ArmsUp
            ? Svg("M56 112 C40 96 34 78 30 60 M104 112 C120 96 126 78 130 60")
            : Svg("M54 112 C40 130 38 150 48 168 M106 112 C120 130 124 150 112 166");
        Stroke(c, arms, C.Navy, 20); Stroke(c, arms, k.Robe.Shade(-0.08f), 12);
        // These points sit at the ends of the arm paths above, so a change to an arm must be
        // repeated here or the hand comes loose.
        var hands = k.ArmsUp ? new[] { P(30, 58), P(130, 58) } : new[] { P(48, 168), P(112, 166) };
        foreach (var h in hands) using (var hp = Circle(h.X, h.Y, 9)) Sticker(c, hp, skin, 3);
        if (k.Sling)
        {
            // Both cords start at (130, 60), the end of the right arm when ArmsUp is set, so Sling
            // belongs with ArmsUp.
            using var s = Svg("M130 60 L150 20 M130 60 L140 12");
            Stroke(c, s, C.Wood.Shade(-0.3f), 3);
            using var st = Circle(146, 14, 6); Sticker(c, st, C.Stone, 2);
        }
        // Head.
        if (k.Head == "veil")
        {
            // The veil is painted before the hair and face so that it falls behind them; the other
            // headwear comes after the face and lies on top.
            using var v = Svg("M80 14 C44 14 38 50 40 100 L120 100 C122 50 116 14 80 14 Z");
            Sticker(c, v, k.HeadColour ?? C.Blue, O);
        }
        // The hair goes on in two parts, this one behind the head disc and the fringe in front of
        // it, so the disc must stay between them.
        using (var hair = Svg("M50 58 C48 26 112 26 110 58 C112 74 106 84 100 88 L60 88 C54 84 48 74 50 58 Z")) Sticker(c, hair, k.Hair, O);
        using (var head = Circle(80, 60, 30)) Sticker(c, head, skin, O);
        using (var fringe = Svg("M52 54 C54 30 106 30 108 54 C96 44 66 44 52 54 Z")) Sticker(c, fringe, k.Hair, 3);
        if (k.Beard)
        {
            // Painted before Face, so the features are not covered by the beard.
            using var b = Svg("M52 66 C56 102 104 102 108 66 C100 86 60 86 52 66 Z");
            Sticker(c, b, k.Hair.Shade(0.55f), 3);
        }
        Face(c, 80, 60, 30);
        switch (k.Head)
        {
            case "band":
                using (var band = Svg("M52 44 C66 36 94 36 108 44")) { Stroke(c, band, C.Navy, 11); Stroke(c, band, k.HeadColour ?? C.Red, 6); }
                break;
            case "cloth":
                // One closed path with an outer and an inner edge. The inner edge rises from y 88
                // to 40 and falls back to 88, which leaves the face open.
                using (var cl = Svg("M46 56 C44 18 116 18 114 56 L120 90 L106 88 C106 60 100 40 80 40 C60 40 54 60 54 88 L40 90 Z")) Sticker(c, cl, k.HeadColour ?? C.Cream, O);
                using (var band = Svg("M48 44 C64 34 96 34 112 44")) Stroke(c, band, C.Navy, 6);
                break;
            case "crown":
                using (var cr = Svg("M56 40 L56 14 L68 28 L80 8 L92 28 L104 14 L104 40 Z")) Sticker(c, cr, C.Gold, 3);
                break;
            case "helmet":
                using (var hm = Svg("M46 52 C46 12 114 12 114 52 Z")) Sticker(c, hm, C.Grey, O);
                using (var sp = Svg("M80 16 L80 2")) Stroke(c, sp, C.Navy, 8);
                break;
            case "halo":
                using (var ha = Oval(80, 18, 28, 8)) { Stroke(c, ha, C.Navy, 8); Stroke(c, ha, C.Gold, 5); }
                break;
        }
    });

    /// <summary>Four-legged animals, 240 × 200 units, facing right, feet on the bottom edge.</summary>
    public static Figure Lion(SKColor body, SKColor mane, bool roar = false) => new(240, 200, c =>
    {
        // The legs go first so that the torso, painted later, hides their upper ends.
        Legs(c, body, 150);
        using (var tail = Svg("M40 110 C10 100 12 60 24 50")) Stroke(c, tail, C.Navy, 10);
        using (var tuft = Circle(24, 48, 10)) Sticker(c, tuft, mane, 3);
        using (var torso = Oval(110, 120, 78, 44)) Sticker(c, torso, body, O);
        // The inner radius of 44 is larger than the head's 36, so a ring of mane stays visible all
        // round the head.
        using var maneP = Star(176, 82, 60, 44, 12);
        Sticker(c, maneP, mane, O);
        using (var head = Circle(176, 84, 36)) Sticker(c, head, body, O);
        foreach (var ex in new[] { 152f, 200f }) using (var ear = Circle(ex, 54, 10)) Sticker(c, ear, body.Shade(-0.1f), 3);
        using (var muzzle = Oval(176, 100, 18, 12)) Sticker(c, muzzle, C.Cream, 3);
        using (var nose = Oval(176, 92, 7, 5)) Solid(c, nose, C.Navy);
        Eyes(c, 164, 76, 188, 76, 5);
        // The open mouth is the only difference that roar makes.
        if (roar) using (var m = Oval(176, 110, 8, 6)) Sticker(c, m, C.Red, 2);
    });

    public static Figure Elephant(SKColor body) => new(240, 200, c =>
    {
        Legs(c, body, 130, thick: true);
        using (var torso = Oval(110, 112, 86, 56)) Sticker(c, torso, body, O);
        // Between torso and head in the order, so the ear lies on the body while the head covers
        // its front part.
        using (var ear = Oval(160, 90, 30, 40)) Sticker(c, ear, body.Shade(0.2f), O);
        using (var head = Circle(186, 82, 34)) Sticker(c, head, body, O);
        using (var trunk = Svg("M210 92 C228 120 224 150 212 162")) { Stroke(c, trunk, C.Navy, 26); Stroke(c, trunk, body, 18); }
        using (var tusk = Svg("M200 112 C206 124 214 126 218 122")) { Stroke(c, tusk, C.Navy, 10); Stroke(c, tusk, C.White, 5); }
        Eyes(c, 186, 74, 206, 74, 5);
    });

    public static Figure Giraffe() => new(200, 300, c =>
    {
        var body = C.Gold;
        // The legs are drawn here because Legs ends its feet for a box 200 units tall, and this
        // box is 300.
        using (var legs = Svg("M62 200 L58 286 M84 204 L84 286 M130 204 L132 286 M150 200 L156 286")) { Stroke(c, legs, C.Navy, 22); Stroke(c, legs, body, 14); }
        using (var neck = Svg("M130 180 C136 120 140 80 150 48")) { Stroke(c, neck, C.Navy, 40); Stroke(c, neck, body, 32); }
        using (var torso = Oval(104, 186, 64, 34)) Sticker(c, torso, body, O);
        // The spots are gathered into one path and filled in one go without outlines. Those at y
        // 130 and 100 fall on the neck, so the fill has to come after both neck and torso.
        using var spots = new SKPathBuilder();
        foreach (var (x, y, r) in new[] { (76f, 180f, 9f), (104f, 194f, 10f), (126f, 176f, 8f), (92f, 166f, 6f), (136f, 130f, 6f), (140f, 100f, 5f), (130f, 200f, 6f) })
            spots.AddCircle(x, y, r, SKPathDirection.Clockwise);
        using (var sp = spots.Detach()) Solid(c, sp, C.Orange.Shade(-0.2f));
        // Painted before the head, which then covers the roots of the horns.
        using (var horn = Svg("M146 30 L144 10 M162 30 L166 12")) Stroke(c, horn, C.Navy, 6);
        using (var head = Oval(160, 44, 26, 18)) Sticker(c, head, body, O);
        using (var snout = Oval(178, 50, 12, 10)) Sticker(c, snout, C.Cream, 3);
        Eyes(c, 154, 38, 168, 38, 4);
    });

    public static Figure Sheep(bool lost = false) => new(220, 180, c =>
    {
        using (var legs = Svg("M70 120 L70 168 M100 126 L100 170 M140 126 L140 170 M166 120 L166 168")) { Stroke(c, legs, C.Navy, 16); Stroke(c, legs, C.Navy.Shade(0.15f), 10); }
        // Cloud and oval are merged first, so a single outline runs round the fleece and none
        // shows inside it.
        using var wool = Union(Cloud(118, 100, 170), Oval(118, 112, 76, 34));
        Sticker(c, wool, C.White, O);
        using (var head = Oval(188, 84, 24, 28)) Sticker(c, head, C.Navy.Shade(0.25f), O);
        using (var ear = Oval(168, 70, 12, 6)) Sticker(c, ear, C.Navy.Shade(0.25f), 3);
        using (var tuft = Cloud(190, 60, 44)) Sticker(c, tuft, C.White, 3);
        // The face is dark, so the eyes are white; passing a colour also makes Eyes turn the glint
        // navy.
        Eyes(c, 182, 82, 198, 82, 4, C.White);
        if (lost) using (var tear = Svg("M204 92 C200 100 204 106 208 104 C212 100 206 96 204 92 Z")) Sticker(c, tear, C.Sky, 2);
    });

    public static Figure Camel() => new(240, 220, c =>
    {
        var body = C.Sand.Shade(-0.12f);
        using (var legs = Svg("M66 130 L62 206 M90 134 L92 206 M150 134 L150 206 M172 130 L178 206")) { Stroke(c, legs, C.Navy, 20); Stroke(c, legs, body, 12); }
        // The upper edge dips to y 96 between the two humps, and the rug painted later lies across
        // that dip.
        using var torso = Svg("M40 130 C40 70 70 60 92 96 C104 50 140 50 150 92 C170 100 190 110 190 130 C190 150 40 150 40 130 Z");
        Sticker(c, torso, body, O);
        using (var neck = Svg("M180 120 C196 100 196 70 206 54")) { Stroke(c, neck, C.Navy, 30); Stroke(c, neck, body, 22); }
        using (var head = Oval(212, 50, 22, 14)) Sticker(c, head, body, O);
        using (var rug = Svg("M84 100 C100 84 130 84 146 100 L140 132 L90 132 Z")) Sticker(c, rug, C.Red, 3);
        using (var fr = Svg("M92 124 L140 124")) Stroke(c, fr, C.Yellow, 5);
        Eyes(c, 208, 44, 222, 44, 4);
    });

    public static Figure Donkey() => new(220, 200, c =>
    {
        var body = C.Grey;
        Legs(c, body, 130);
        using (var torso = Oval(100, 118, 72, 40)) Sticker(c, torso, body, O);
        // Both ears run down into the head's area and are painted first, so the head hides where
        // they begin.
        using (var ears = Svg("M160 60 L150 14 L172 50 M176 58 L182 12 L190 56")) { Stroke(c, ears, C.Navy, 14); Stroke(c, ears, body, 8); }
        using (var head = Svg("M150 70 C150 50 190 46 196 70 L210 100 C214 116 186 120 180 104 Z")) Sticker(c, head, body, O);
        using (var muzzle = Oval(200, 106, 14, 11)) Sticker(c, muzzle, C.Cream, 3);
        Eyes(c, 168, 72, 184, 70, 4);
    });

    /// <summary>
    /// Draws four legs for an animal in a box 200 units tall. baseY sets where they start, 20 units
    /// above it for the outer pair and 10 for the inner pair, and the caller must paint a torso
    /// over those ends.
    /// </summary>
    static void Legs(SKCanvas c, SKColor body, float baseY, bool thick = false)
    {
        // The line stops half the navy stroke's width above 200 to leave room for the stroke at
        // the foot: the normal width gives 200 - 28 / 2 = 186, the thick one 200 - 36 / 2 = 182.
        float w = thick ? 28 : 20, foot = 200 - (w + 8) / 2;
        using var legs = Svg($"M60 {baseY - 20} L58 {foot} M88 {baseY - 10} L88 {foot} M136 {baseY - 10} L136 {foot} M162 {baseY - 20} L166 {foot}");
        Stroke(c, legs, C.Navy, w + 8); Stroke(c, legs, body.Shade(-0.08f), w);
    }

    /// <summary>
    /// Takes two eye centres. A figure seen from the side passes the same point twice, which paints
    /// one eye over itself and looks like a single eye.
    /// </summary>
    static void Eyes(SKCanvas c, float x1, float y1, float x2, float y2, float r, SKColor? colour = null)
    {
        foreach (var (x, y) in new[] { (x1, y1), (x2, y2) })
        {
            using (var e = Circle(x, y, r)) Solid(c, e, colour ?? C.Navy);
            // The glint is moved right and up by 0.35 r and has that same radius. For r 10 its far
            // edge is about 8.4 from the eye's centre, so it stays inside the eye.
            using (var s = Circle(x + r * 0.35f, y - r * 0.35f, r * 0.35f)) Solid(c, s, colour == null ? C.White : C.Navy);
        }
    }

    public static Figure Bird(SKColor body, SKColor wing) => new(160, 120, c =>
    {
        // Tail, torso, head and beak overlap in this order, and the wing comes after them so that
        // it lies on the body.
        using (var tail = Svg("M40 60 L6 40 L14 66 L4 84 Z")) Sticker(c, tail, wing, O);
        using (var torso = Oval(74, 66, 44, 32)) Sticker(c, torso, body, O);
        using (var head = Circle(112, 44, 24)) Sticker(c, head, body, O);
        using (var beak = Svg("M132 40 L156 48 L132 56 Z")) Sticker(c, beak, C.Orange, 3);
        using (var w = Svg("M50 60 C70 20 100 30 96 70 C84 80 62 76 50 60 Z")) Sticker(c, w, wing, O);
        Eyes(c, 116, 40, 116, 40, 4);
    });

    public static Figure Dove() => Bird(C.White, C.SkyPale);

    public static Figure Fish(SKColor body, SKColor fin, float w = 200, float h = 120) => new(w, h, c =>
    {
        // The drawing below is laid out for 200 by 120 and stretched to w by h, outlines included:
        // 100 by 60 halves a 4 unit outline to 2. The scale stays on the canvas after painting, so
        // the caller has to save and restore around Paint.
        c.Scale(w / 200, h / 120);
        using (var tail = Svg("M46 60 L6 24 L14 60 L6 96 Z")) Sticker(c, tail, fin, O);
        using (var torso = Oval(108, 60, 72, 44)) Sticker(c, torso, body, O);
        using (var top = Svg("M80 20 C96 0 130 4 140 22 Z")) Sticker(c, top, fin, 3);
        // The clip keeps the four curved scale lines inside the body. Restoring it before the eye
        // and mouth leaves those free of it, while the scale set at the start still applies.
        c.Save(); c.ClipPath(Oval(108, 60, 72, 44));
        for (int i = 0; i < 4; i++) using (var s = Svg($"M{70 + i * 20} 30 C{80 + i * 20} 50 {80 + i * 20} 70 {70 + i * 20} 90")) Stroke(c, s, body.Shade(-0.2f), 4);
        c.Restore();
        Eyes(c, 150, 50, 150, 50, 7);
        using (var m = Svg("M170 72 Q160 78 152 74")) Stroke(c, m, C.Navy, 4);
    });

    public static Figure Whale() => new(420, 260, c =>
    {
        var body = C.Blue.Shade(0.1f);
        using (var tail = Svg("M70 150 C40 140 20 110 8 80 C30 96 54 96 70 110 C60 80 70 60 84 44 C90 80 96 110 110 140 Z")) Sticker(c, tail, body, O);
        using (var torso = Svg("M90 150 C90 60 220 30 330 60 C400 80 414 150 400 190 C380 240 160 250 110 210 C96 196 90 170 90 150 Z")) Sticker(c, torso, body, O);
        using (var belly = Svg("M130 200 C200 230 340 230 396 186 C390 214 340 238 250 238 C180 238 140 222 130 200 Z")) Sticker(c, belly, C.SkyPale, 3);
        using (var mouth = Svg("M300 170 Q360 196 404 160")) Stroke(c, mouth, C.Navy, 6);
        using (var fin = Svg("M220 170 C230 200 260 210 280 200 C262 190 250 176 244 166 Z")) Sticker(c, fin, body.Shade(-0.15f), 3);
        Eyes(c, 330, 110, 330, 110, 10);
        // The three jets share one path, so the navy of all of them is down before any blue and no
        // outline cuts across another jet where they meet.
        using (var spout = Svg("M280 44 C276 24 284 12 290 4 M280 44 C270 30 256 26 246 26 M280 44 C290 30 304 26 316 28")) { Stroke(c, spout, C.Navy, 10); Stroke(c, spout, C.Sky, 5); }
        using (var cheek = Oval(350, 140, 12, 8)) Solid(c, cheek, C.Pink.A(0.7f));
    });

    public static Figure Sun(bool face = true) => new(220, 220, c =>
    {
        // The points reach 106 from the centre, which leaves 4 units to the edge of the box. The
        // notches at 70 lie just outside the disc's 66, so orange shows all round it.
        using var rays = Star(110, 110, 106, 70, 14);
        Sticker(c, rays, C.Orange, O);
        using var disc = Circle(110, 110, 66);
        Sticker(c, disc, C.Yellow, O);
        if (face) Face(c, 110, 114, 58);
    });

    public static Figure Moon() => new(180, 200, c =>
    {
        // Cutting the second circle out of the first leaves a crescent open to the upper right.
        // Its thick part lies to the left of about x 66, which is why the eye, smile and cheek are
        // placed there.
        using var crescent = Minus(Circle(96, 100, 86), Circle(140, 80, 74));
        Sticker(c, crescent, C.Cream.Shade(-0.05f), O);
        using (var eye = Svg("M42 86 Q50 78 58 86")) Stroke(c, eye, C.Navy, 5);
        using (var smile = Svg("M40 118 Q52 128 66 120")) Stroke(c, smile, C.Navy, 5);
        using (var cheek = Oval(44, 104, 8, 5)) Solid(c, cheek, C.Pink.A(0.7f));
    });

    public static Figure BigStar() => new(200, 200, c =>
    {
        using (var glow = Circle(100, 100, 96)) Solid(c, glow, C.Yellow.A(0.3f));
        using var s = Star(100, 104, 86, 38, 5);
        Sticker(c, s, C.Yellow, O);
        // The face radius of 32 is smaller than the star's inner radius of 38, so the features
        // stay clear of the notches.
        Face(c, 100, 106, 32, cheeks: true);
    });

    public static Figure Stars() => new(240, 160, c =>
    {
        // Each entry is a centre and an outer radius; the inner radius follows at 45 percent, so
        // the four stars differ in size but not in shape.
        foreach (var (x, y, r) in new[] { (50f, 50f, 40f), (150f, 40f, 30f), (200f, 110f, 34f), (100f, 120f, 28f) })
            using (var s = Star(x, y, r, r * 0.45f, 5)) Sticker(c, s, C.Yellow, 3);
    });

    public static Figure Tree(SKColor leaves, bool fruit = true) => new(200, 260, c =>
    {
        using (var trunk = Svg("M86 256 L92 150 L108 150 L114 256 Z")) Sticker(c, trunk, C.Wood, O);
        // The four circles become one shape with one outline. The largest reaches down to y 170
        // and so covers the top of the trunk, which ends at 150.
        using var crown = Union(Circle(100, 100, 70), Circle(50, 130, 44), Circle(150, 130, 44), Circle(100, 50, 46));
        Sticker(c, crown, leaves, O);
        if (fruit)
            foreach (var (x, y) in new[] { (60f, 120f), (130f, 80f), (100f, 140f), (150f, 140f), (80f, 60f) })
                using (var f = Circle(x, y, 10)) Sticker(c, f, C.Red, 3);
    });

    public static Figure Palm() => new(200, 300, c =>
    {
        using (var trunk = Svg("M96 296 C90 220 100 150 110 90")) { Stroke(c, trunk, C.Navy, 28); Stroke(c, trunk, C.Wood, 20); }
        // The rings climb from y 270 to 120 while x moves from 92 to 104.5, following the lean of
        // the trunk.
        for (int i = 0; i < 6; i++) using (var ring = Svg($"M{92 + i * 2.5f} {270 - i * 30} l16 -4")) Stroke(c, ring, C.Wood.Shade(-0.3f), 4);
        foreach (var d in new[] { "M110 90 C80 60 40 60 10 96 C50 80 80 84 110 90 Z", "M110 90 C140 60 180 60 196 100 C160 80 140 84 110 90 Z",
                     "M110 90 C90 40 60 20 30 24 C70 40 90 60 110 90 Z", "M110 90 C130 40 160 20 190 30 C150 40 130 60 110 90 Z", "M110 90 C110 50 116 20 124 4 C130 40 124 70 110 90 Z" })
            using (var leaf = Svg(d)) Sticker(c, leaf, C.Green, O);
        // The nuts come last because they cover the point (110, 90), where the leaves and the
        // trunk meet.
        foreach (var (x, y) in new[] { (102f, 100f), (118f, 102f), (110f, 110f) }) using (var n = Circle(x, y, 9)) Sticker(c, n, C.Wood.Shade(-0.3f), 3);
    });

    public static Figure Rainbow() => new(360, 190, c =>
    {
        var bands = new[] { C.Red, C.Orange, C.Yellow, C.Green, C.Blue, C.Purple };
        for (int i = 0; i < bands.Length; i++)
        {
            // Radii fall from 160 to 80 in steps of 16. Colour strokes of 13 leave 3 units of navy
            // between bands, and the next navy stroke, 18 wide, stops half a unit short of the
            // previous colour. Wider strokes would eat into the band before.
            float r = 160 - i * 16;
            using var arc = Svg($"M{180 - r} 180 A{r} {r} 0 0 1 {180 + r} 180");
            Stroke(c, arc, C.Navy, 18); Stroke(c, arc, bands[i], 13);
        }
        using (var c1 = Cloud(40, 168, 80)) Sticker(c, c1, C.White, O);
        using (var c2 = Cloud(320, 168, 80)) Sticker(c, c2, C.White, O);
    });

    public static Figure Ark() => new(420, 300, c =>
    {
        using (var house = Round(110, 70, 310, 180, 10)) Sticker(c, house, C.Wood.Shade(0.25f), O);
        using (var roof = Svg("M90 80 L210 10 L330 80 Z")) Sticker(c, roof, C.Red, O);
        for (int i = 0; i < 3; i++) using (var w = Round(140 + i * 54, 100, 176 + i * 54, 140, 8)) Sticker(c, w, C.SkyPale, 3);
        // The hull starts at y 170 and the house ends at 180, so painting the hull later hides the
        // lower edge of the house.
        using var hull = Svg("M10 170 L410 170 C400 240 350 290 300 290 L120 290 C70 290 20 240 10 170 Z");
        Sticker(c, hull, C.Wood, O);
        c.Save(); c.ClipPath(hull);
        for (int i = 0; i < 5; i++) using (var plank = Svg($"M0 {194 + i * 22} L420 {194 + i * 22}")) Stroke(c, plank, C.Wood.Shade(-0.3f), 4);
        c.Restore();
        // The planks run across the full width and paint over the inner half of the hull's
        // outline, so it is drawn again. The door follows, so that the planks do not cross it.
        using (var l = Line(C.Navy, O)) c.DrawPath(hull, l);
        using (var door = Round(196, 200, 226, 250, 6)) Sticker(c, door, C.Wood.Shade(-0.25f), 3);
    });

    public static Figure Boat() => new(300, 240, c =>
    {
        using (var mast = Svg("M150 200 L150 20")) Stroke(c, mast, C.Navy, 10);
        using (var sail = Svg("M156 26 C220 60 236 120 230 170 L156 170 Z")) Sticker(c, sail, C.White, O);
        using (var sail2 = Svg("M144 50 C110 90 100 140 104 170 L144 170 Z")) Sticker(c, sail2, C.Red.Shade(0.2f), O);
        // Painted after mast and sails so that the hull covers the foot of the mast, which reaches
        // y 200, below the hull's top at 176.
        using (var hull = Svg("M20 176 L280 176 C268 210 240 232 210 232 L90 232 C60 232 32 210 20 176 Z")) Sticker(c, hull, C.Orange, O);
        using (var stripe = Svg("M34 198 L266 198")) Stroke(c, stripe, C.White, 8);
    });

    public static Figure Basket(bool baby) => new(260, 170, c =>
    {
        // The baby goes in before the basket, whose body and rim then cover the lower edge of the
        // blanket.
        if (baby)
        {
            using (var blanket = Svg("M40 80 C60 40 200 40 220 80 Z")) Sticker(c, blanket, C.Sky, O);
            using (var head = Circle(90, 62, 26)) Sticker(c, head, C.Skin, O);
            Face(c, 90, 64, 24);
        }
        using var body = Svg("M14 78 L246 78 C240 130 210 164 170 164 L90 164 C50 164 20 130 14 78 Z");
        Sticker(c, body, C.Gold, O);
        c.Save(); c.ClipPath(body);
        // Fourteen strands start 18 units apart and lean 12 to the right on their way down; the
        // four level ones below cross them to make the weave. The clip trims both sets to the
        // basket.
        for (int i = 0; i < 14; i++) using (var w = Svg($"M{10 + i * 18} 78 L{22 + i * 18} 170")) Stroke(c, w, C.Wood.Shade(-0.1f), 5);
        for (int j = 0; j < 4; j++) using (var w = Svg($"M0 {96 + j * 20} L260 {96 + j * 20}")) Stroke(c, w, C.Wood.Shade(-0.25f), 3);
        c.Restore();
        using (var l = Line(C.Navy, O)) c.DrawPath(body, l);
        using (var rim = Round(8, 70, 252, 88, 9)) Sticker(c, rim, C.Wood, O);
    });

    public static Figure Loaves() => new(280, 200, c =>
    {
        // The three loaves at the back come first and the two in front after them. The front pair
        // reaches down to y 122, so the basket, which starts at 110, hides their lower edges.
        foreach (var (x, y) in new[] { (70f, 70f), (140f, 56f), (210f, 70f), (105f, 92f), (175f, 92f) })
        {
            using (var loaf = Oval(x, y, 46, 30)) Sticker(c, loaf, C.Gold.Shade(-0.05f), O);
            using (var cut = Svg($"M{x - 20} {y - 8} L{x - 10} {y + 6} M{x} {y - 12} L{x + 8} {y + 4} M{x + 18} {y - 8} L{x + 26} {y + 4}")) Stroke(c, cut, C.Wood.Shade(-0.2f), 4);
        }
        using var body = Svg("M20 110 L260 110 C254 160 220 196 180 196 L100 196 C60 196 26 160 20 110 Z");
        Sticker(c, body, C.Wood.Shade(0.15f), O);
        c.Save(); c.ClipPath(body);
        for (int i = 0; i < 16; i++) using (var w = Svg($"M{14 + i * 18} 110 L{26 + i * 18} 200")) Stroke(c, w, C.Wood.Shade(-0.15f), 5);
        c.Restore();
        using (var l = Line(C.Navy, O)) c.DrawPath(body, l);
    });

    public static Figure Tent(SKColor a, SKColor b) => new(280, 220, c =>
    {
        using var tent = Svg("M10 214 L140 20 L270 214 Z");
        Sticker(c, tent, a, O);
        c.Save(); c.ClipPath(tent);
        // Stripes 18 wide at every 36 units let colour a show between those of colour b. The last
        // one ends at x 270, the tent's right corner.
        for (int i = 0; i < 8; i++) using (var s = Rect(i * 36, 0, i * 36 + 18, 220)) Solid(c, s, b);
        c.Restore();
        using (var l = Line(C.Navy, O)) c.DrawPath(tent, l);
        using (var door = Svg("M140 80 L100 214 L180 214 Z")) Sticker(c, door, C.Navy.Shade(0.2f), 3);
        using (var pole = Svg("M140 20 L140 4")) Stroke(c, pole, C.Navy, 8);
        using (var flag = Svg("M140 4 L166 12 L140 20 Z")) Sticker(c, flag, C.Red, 2);
    });

    public static Figure Wheat() => new(160, 240, c =>
    {
        for (int i = -3; i <= 3; i++)
        {
            // The middle stalk is the tallest: its top is at y 60, and the outermost ones, three
            // steps away, end at 90. The ear is centred 18 above that with a half height of 26, so
            // it overlaps the stalk by 8.
            float top = 60 + Math.Abs(i) * 10;
            using var stalk = Svg($"M80 236 C80 180 {80 + i * 14} 120 {80 + i * 18} {top}");
            Stroke(c, stalk, C.Navy, 8); Stroke(c, stalk, C.Gold, 4);
            float hx = 80 + i * 18;
            using var head = Oval(hx, top - 18, 11, 26);
            Sticker(c, head, C.Yellow, 3);
            using var grain = Svg($"M{hx - 6} {top - 30} L{hx + 6} {top - 24} M{hx - 6} {top - 16} L{hx + 6} {top - 10}");
            Stroke(c, grain, C.Gold.Shade(-0.3f), 3);
        }
        using (var tie = Round(56, 170, 104, 186, 6)) Sticker(c, tie, C.Red, 3);
    });

    public static Figure Stone() => new(120, 100, c =>
    {
        using var s = Svg("M20 80 C4 60 14 20 50 14 C90 8 116 36 108 66 C102 92 40 98 20 80 Z");
        Sticker(c, s, C.Stone, O);
        using (var hl = Svg("M40 34 C50 26 66 24 76 28")) Stroke(c, hl, C.White.A(0.8f), 6);
    });

    public static Figure Manger() => new(280, 200, c =>
    {
        using (var legs = Svg("M40 196 L90 90 M240 196 L190 90 M90 196 L50 120 M190 196 L230 120")) { Stroke(c, legs, C.Navy, 18); Stroke(c, legs, C.Wood, 10); }
        using (var hay = Svg("M40 86 C60 50 220 50 240 86 Z")) Sticker(c, hay, C.Yellow, O);
        for (int i = 0; i < 10; i++) using (var s = Svg($"M{50 + i * 20} 80 L{60 + i * 20} 60")) Stroke(c, s, C.Gold.Shade(-0.25f), 3);
        using (var blanket = Svg("M100 80 C110 50 180 50 190 80 Z")) Sticker(c, blanket, C.SkyPale, O);
        using (var head = Circle(120, 58, 22)) Sticker(c, head, C.Skin, O);
        Face(c, 120, 60, 20);
        using (var halo = Oval(120, 30, 22, 6)) { Stroke(c, halo, C.Navy, 7); Stroke(c, halo, C.Gold, 4); }
        // The box is painted after hay and blanket so that it covers their lower edges, and it
        // also hides the tops of the crossed legs at y 90.
        using (var box = Svg("M30 84 L250 84 L220 140 L60 140 Z")) Sticker(c, box, C.Wood, O);
        using (var plank = Svg("M46 112 L234 112")) Stroke(c, plank, C.Wood.Shade(-0.3f), 4);
    });

    public static Figure Tomb() => new(340, 260, c =>
    {
        using var rock = Svg("M10 256 C0 140 60 20 170 14 C280 20 340 140 330 256 Z");
        Sticker(c, rock, C.Stone, O);
        c.Save(); c.ClipPath(rock);
        foreach (var (x, y, r) in new[] { (60f, 100f, 16f), (270f, 90f, 20f), (300f, 190f, 14f), (40f, 200f, 12f), (230f, 40f, 10f) })
            using (var sp = Circle(x, y, r)) Solid(c, sp, C.Stone.Shade(-0.12f));
        c.Restore();
        using (var door = Svg("M110 256 C110 150 230 150 230 256 Z")) Sticker(c, door, C.Navy.Shade(0.1f), O);
        // Half-transparent yellow over the dark doorway, and narrower than it, so a dark border
        // remains round the light.
        using (var light = Svg("M130 256 C140 200 200 200 210 256 Z")) Solid(c, light, C.Yellow.A(0.5f));
        using (var grass = Svg("M10 250 L20 236 L30 250 L40 232 L52 250 M290 250 L300 234 L310 250 L322 236 L330 250")) Stroke(c, grass, C.Green.Shade(-0.2f), 5);
    });

    public static Figure Lilies() => new(240, 220, c =>
    {
        foreach (var (x, h, col) in new[] { (50f, 120f, C.White), (120f, 170f, C.Yellow), (190f, 130f, C.Pink) })
        {
            // The stem ends at y 200 - h, which is also the centre of the flower: heights of 120,
            // 170 and 130 put the blooms at 80, 30 and 70.
            using var stem = Svg($"M{x} 216 C{x - 6} {216 - h / 2} {x + 6} {216 - h} {x} {200 - h}");
            Stroke(c, stem, C.Navy, 10); Stroke(c, stem, C.Green, 6);
            using (var leaf = Svg($"M{x} 200 C{x - 40} 180 {x - 40} 150 {x - 30} 140 C{x - 20} 160 {x - 6} 180 {x} 200 Z")) Sticker(c, leaf, C.Green, 3);
            for (int p = 0; p < 5; p++)
            {
                float a = p * MathF.PI * 2 / 5;
                // Sine for x and minus cosine for y put petal 0 straight above the centre, and the
                // others follow clockwise at steps of 72 degrees.
                using var petal = Oval(x + 16 * MathF.Sin(a), 200 - h + 16 * -MathF.Cos(a), 13, 13);
                Sticker(c, petal, col, 3);
            }
            using (var centre = Circle(x, 200 - h, 10)) Sticker(c, centre, C.Orange, 3);
        }
    });

    public static Figure Butterfly(SKColor wing) => new(180, 140, c =>
    {
        // s mirrors the wing parts about x 90, giving upper wings centred at 50 and 130. They meet
        // in the middle, where the body painted afterwards covers the join.
        foreach (var s in new[] { -1f, 1f })
        {
            using var top = Oval(90 + s * 40, 50, 40, 36);
            Sticker(c, top, wing, O);
            using var bottom = Oval(90 + s * 32, 104, 28, 26);
            Sticker(c, bottom, wing.Shade(-0.15f), O);
            using var dot = Circle(90 + s * 44, 48, 12);
            Sticker(c, dot, C.Yellow, 3);
        }
        using (var body = Oval(90, 80, 9, 46)) Sticker(c, body, C.Navy.Shade(0.2f), 3);
        using (var ant = Svg("M86 38 C80 20 70 14 64 12 M94 38 C100 20 110 14 116 12")) Stroke(c, ant, C.Navy, 4);
    });

    public static Figure Flock() => new(360, 170, c =>
    {
        foreach (var (x, y, s) in new[] { (90f, 80f, 0.7f), (250f, 74f, 0.75f), (170f, 100f, 0.8f) })
        {
            var sheep = Sheep();
            // The sheep is centred on x with its feet near y 168, raised by 0.3 for each unit that
            // y is below 100. For (90, 80, 0.7) the shift is 13 and 36, so its box ends at 36 +
            // 126 = 162. The nearest and largest sheep is last in the list and overlaps the
            // others.
            c.Save(); c.Translate(x - 110 * s, 168 - 180 * s - (100 - y) * 0.3f); c.Scale(s); sheep.Paint(c); c.Restore();
        }
    });

    public static Figure Flowers(uint seed) => new(260, 120, c =>
    {
        // The generator is made inside the closure, so each painting starts from the same seed and
        // gives the same flowers. Created outside, it would carry on where the last painting
        // stopped.
        var r = new Seeded(seed);
        var cols = new[] { C.Red, C.Pink, C.Yellow, C.Purple, C.White, C.Orange };
        for (int i = 0; i < 7; i++)
        {
            // For each flower the generator is asked for x, then y, then the colour. Adding,
            // removing or reordering a draw changes the flowers that follow, even with the same
            // seed.
            float x = 20 + i * 36 + r.Range(-6, 6), y = r.Range(30, 70);
            using (var stem = Svg($"M{x} 118 L{x} {y}")) { Stroke(c, stem, C.Navy, 8); Stroke(c, stem, C.Green, 4); }
            var col = r.Pick(cols);
            for (int p = 0; p < 6; p++)
                using (var petal = Circle(x + 11 * MathF.Cos(p * MathF.PI / 3), y + 11 * MathF.Sin(p * MathF.PI / 3), 8)) Sticker(c, petal, col, 2.5f);
            using (var centre = Circle(x, y, 7)) Sticker(c, centre, C.Yellow.Shade(-0.1f), 2.5f);
        }
    });
}
