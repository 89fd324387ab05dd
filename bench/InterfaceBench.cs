/*
 * Builds a button-heavy screen in a headless host and times three things on it: one pointer
 * raycast, one draw and one whole frame. Run creates the canvas and its grids, repeats all three
 * actions through a warm-up, then hands them in turn to Program.MedianMicros. Drawing goes through
 * CountingPainter, whose counters Run clears between the warm-up and the draw measurement, so the
 * quad and text figures cover exactly the timed draws.
 */
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;

namespace Storybook.Bench;

/// <summary>
/// Interface cost per frame for a crossword-sized screen: a 13 × 13 grid of buttons with two labels each, a
/// 26-key keyboard and a clue line. Prints the cost of the pointer pass and of drawing through a painter that
/// only counts.
/// </summary>
public static class InterfaceBench
{
    sealed class CountingPainter : IPainter2D
    {
        public int quads, texts;
        public int Width => 1080;
        public int Height => 1920;
        public void DrawQuad(ReadOnlySpan<Vector2> corners, Color color, Texture2D? texture, Rect uv) => quads++;
        public void DrawText(string text, Vector2 position, float sizePx, Color color, bool bold, float rotationDegrees = 0) => texts++;
        /// <summary>
        /// Uses half the font size per character in place of real font metrics, so sizes are
        /// repeatable: one letter at 48 px measures 24 × 48.
        /// </summary>
        public Vector2 MeasureText(string text, float sizePx, bool bold) => new(text.Length * sizePx * 0.5f, sizePx);
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
    }

    public static int Run(string[] args)
    {
        Log.Echo = false;
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var board = Ui.Rect(canvas.transform, "Board").Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(1040, 1040));
        var grid = board.gameObject.AddComponent<GridLayoutGroup>();
        // Thirteen columns need 13 × 78 + 12 × 2 = 1038, just inside the 1040 wide board, while a
        // fourteenth would need 1118.
        grid.cellSize = new Vector2(78, 78);
        grid.spacing = new Vector2(2, 2);
        for (int i = 0; i < 169; i++)
        {
            var b = Ui.Button(board, $"Block {i}", "", Vector2.Zero, Vector2.One);
            Ui.Label(b.transform, "Number", (i % 20).ToString(), 18, Color.Black, TextAnchor.UpperLeft);
            Ui.Label(b.transform, "Letter", ((char)('A' + i % 26)).ToString(), 48, Color.Black);
        }
        var keys = Ui.Rect(canvas.transform, "Keys").Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1040, 420));
        var kg = keys.gameObject.AddComponent<GridLayoutGroup>();
        // Ten keys need 10 × 96 + 9 × 8 = 1032 of the 1040 width, so 26 keys can sit in three
        // rows, 3 × 120 + 2 × 12 = 384 high.
        kg.cellSize = new Vector2(96, 120);
        kg.spacing = new Vector2(8, 12);
        for (int i = 0; i < 26; i++) Ui.Button(keys, ((char)('A' + i)).ToString(), ((char)('A' + i)).ToString(), Vector2.Zero, Vector2.One);
        Ui.Label(canvas.transform, "Clue", "In the beginning God created the heavens and the earth", 40, Color.Black)
            .rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(1000, 120));

        var painter = new CountingPainter();
        var events = host.Engine.Events;
        // Warm up long enough for the JIT to finish optimising, or the figures measure the JIT instead.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; warm.ElapsedMilliseconds < 1500; i++)
        {
            host.PointerMove(new Vector2(100 + i % 300, 900));
            host.Step();
            InterfaceRenderer.Draw(host.Engine, painter);
            events.Raycast(new Vector2(540, 700));
        }

        double pointer = Program.MedianMicros(400, () => events.Raycast(new Vector2(540, 700)));
        // Drops the warm-up's counts. The divisor 400 in the last two figures must stay equal to
        // the run count of the draw measurement below.
        painter.quads = painter.texts = 0;
        double draw = Program.MedianMicros(400, () => InterfaceRenderer.Draw(host.Engine, painter));
        double frame = Program.MedianMicros(400, () => { host.PointerMove(new Vector2(540, 700)); host.Step(); });
        // Worked out from the loops above, not counted in the tree: 169 × 3 + 26 × 2 + 1 = 560.
        // Change it together with the screen.
        Console.WriteLine($"interface_elements: {169 * 3 + 26 * 2 + 1}");
        Console.WriteLine($"pointer_raycast_us: {pointer:0.0}");
        Console.WriteLine($"draw_us: {draw:0.0}");
        Console.WriteLine($"headless_frame_us: {frame:0.0}");
        Console.WriteLine($"quads_per_frame: {painter.quads / 400}");
        Console.WriteLine($"texts_per_frame: {painter.texts / 400}");
        return 0;
    }
}
