/*
 * Draws a small picture for a page number out of cards, circles and stars placed under the area it
 * is given. Draw picks the picture and calls the shape methods, which add their pieces from back
 * to front, so the order of calls decides what covers what. Most shapes go through Box, which
 * keeps them from catching taps. No state is held, so drawing twice into the same area adds a
 * second set of pieces.
 */
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;

namespace Storybook.Scenes;

/// <summary>The introduction's pictures built from simple shapes, for when no packaged picture is there.</summary>
static class IntroArt
{
    public static void Draw(int page, Transform area)
    {
        switch (page)
        {
            case 0: Book(area, new Vector2(0, -60), 1f); Star(area, new Vector2(0, 230), 190); break;
            case 1: Camera(area, new Vector2(0, 210)); Book(area, new Vector2(0, -150), 0.8f); break;
            case 2: Screen(area); break;
            // Takes page 3 and also any number outside 0 to 2, negative ones included, so an
            // unexpected page still gets a picture.
            default:
                Star(area, new Vector2(-250, 120), 200); Star(area, new Vector2(0, 190), 240); Star(area, new Vector2(250, 120), 200);
                Tile(area, new Vector2(-230, -200), Palette.Coral, "ABC");
                Tile(area, new Vector2(0, -200), Palette.Grass, "?!");
                Tile(area, new Vector2(230, -200), Palette.Ocean, "+");
                break;
        }
    }

    static void Book(Transform area, Vector2 at, float scale)
    {
        // Scale shrinks the sizes but not the 6 unit offset from the spine. At 1 the pages are 300
        // wide and centred 156 out; at 0.8 they are 240 wide and 126 out, and the fold between
        // them stays 12.
        var size = new Vector2(300, 380) * scale;
        // Goes first so the pages lie on it. At full scale it shows 14 past them on either side,
        // 18 below and 2 above.
        Box(area, "Cover", at + new Vector2(0, -8 * scale), new Vector2(640, 400) * scale, Palette.Coral, 30);
        Box(area, "LeftPage", at + new Vector2(-size.X / 2 - 6, 0), size, Color.White, 20);
        Box(area, "RightPage", at + new Vector2(size.X / 2 + 6, 0), size, Color.White, 20);
        for (int i = 0; i < 4; i++)
        {
            // The four lines stand at 100, 40, -20 and -80 before scaling, and both pages use the
            // same heights so they line up.
            Box(area, "Line", at + new Vector2(-size.X / 2 - 6, (100 - i * 60) * scale), new Vector2(200, 18) * scale, Palette.SkyTop, 9);
            Box(area, "Line", at + new Vector2(size.X / 2 + 6, (100 - i * 60) * scale), new Vector2(200, 18) * scale, Palette.Sun, 9);
        }
    }

    static void Camera(Transform area, Vector2 at)
    {
        Box(area, "Body", at, new Vector2(300, 200), Palette.Ink, 50);
        SceneKit.Picture(area, "Lens", SceneArt.Circle, at, new Vector2(130, 130), Palette.SkyBottom);
        SceneKit.Picture(area, "Pupil", SceneArt.Circle, at, new Vector2(60, 60), Palette.Ink);
        SceneKit.Picture(area, "Light", SceneArt.Circle, at + new Vector2(105, 60), new Vector2(28, 28), Palette.Grass);
    }

    static void Screen(Transform area)
    {
        Box(area, "Monitor", new Vector2(0, 40), new Vector2(700, 480), Palette.Ink, 30);
        Box(area, "Display", new Vector2(0, 50), new Vector2(640, 410), Palette.SkyBottom, 18);
        var page = Box(area, "Page", new Vector2(-20, 50), new Vector2(250, 320), Color.White, 16);
        // Turns the finished page 12 degrees counterclockwise, so it looks held by hand.
        page.transform.localEulerAngles = new Vector3(0, 0, 12);
        Box(area, "Stand", new Vector2(0, -250), new Vector2(200, 60), Palette.Ink, 20);
        // the mouse that moves the pretend page
        Box(area, "Mouse", new Vector2(260, -260), new Vector2(110, 160), Color.White, 55);
        // Added after the mouse body and 40 above its centre, so it shows on the upper half.
        Box(area, "Wheel", new Vector2(260, -220), new Vector2(14, 40), Palette.SoftInk, 7);
    }

    static void Star(Transform area, Vector2 at, float size) => SceneKit.Picture(area, "Star", SceneArt.GoldStar, at, new Vector2(size, size));

    static void Tile(Transform area, Vector2 at, Color color, string mark)
    {
        var tile = Box(area, "Game", at, new Vector2(190, 190), color, 36);
        SceneKit.Label(tile.transform, "Mark", mark, 76, default, new Vector2(190, 190), Color.White, bold: true);
    }

    static Image Box(Transform area, string name, Vector2 at, Vector2 size, Color color, float radius)
    {
        var box = SceneKit.Card(area, name, at, size, color, radius);
        box.raycastTarget = false;
        return box;
    }
}
