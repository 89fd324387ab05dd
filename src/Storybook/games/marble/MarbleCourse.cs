using System.Numerics;

namespace Storybook.Games.Marble;

/// <summary>A solid or trigger box of a course: centre, full size and a tilt about the x axis (degrees).</summary>
public readonly record struct CourseBox(Vector3 Centre, Vector3 Size, float TiltX = 0);

/// <summary>One word to collect: its text, the name of its bank entry (unique in the bank) and where it floats.</summary>
public readonly record struct CourseGem(string Word, string EntryName, Vector3 Position);

/// <summary>
/// The layout of one marble course, made from the verse's words with no engine: a walled floor cut into lanes by
/// barriers whose gaps alternate sides, two word gems a lane, obstacles in the lanes' corners away from the line a
/// ball takes, and a ramp up to a raised finish where the last words float. The course runs forward along -z. <see cref="Route"/> is a line through
/// every gem that stays clear of walls and obstacles: the course is finishable along it.
/// </summary>
public sealed class MarbleCourse
{
    public const float HalfWidth = 4.5f;
    public const float LaneLength = 6.5f;
    public const float StartLength = 3.5f;
    public const float GapWidth = 3.4f;
    public const float WallHeight = 1.2f;
    public const float WallThickness = 0.5f;
    public const float GemHeight = 0.9f;
    public const float FinishHeight = 1.2f;
    const float RampLength = 5f;
    const float GemSide = 2.2f;

    public readonly List<CourseBox> Floors = new();
    public readonly List<CourseBox> Walls = new();
    public readonly List<CourseBox> Ramps = new();
    public readonly List<CourseBox> Obstacles = new();
    public readonly List<CourseGem> Gems = new();
    /// <summary>Points a ball can roll through in order, from the start, passing over every gem.</summary>
    public readonly List<Vector3> Route = new();
    public Vector3 BallStart;
    public float Length;

    /// <summary>Splits a verse into its words for the bank; punctuation stays on its word.</summary>
    public static List<string> Words(string? verse) =>
        (verse ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>Bank entry names: the word itself, "word 2", "word 3" … for its repeats, so each gem colours its own entry.</summary>
    public static List<string> EntryNames(IReadOnlyList<string> words)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        var names = new List<string>(words.Count);
        foreach (var w in words)
        {
            int n = seen.TryGetValue(w, out var c) ? c + 1 : 1;
            seen[w] = n;
            names.Add(n == 1 ? w : $"{w} {n}");
        }
        return names;
    }

    /// <summary>Lays out a course for <paramref name="words"/> (one gem each); <paramref name="seed"/> varies the obstacles.</summary>
    public static MarbleCourse Build(IReadOnlyList<string> words, int seed = 0)
    {
        var c = new MarbleCourse();
        var names = EntryNames(words);
        var rng = new Random(seed);
        int lanes = Math.Max(1, (words.Count + 1) / 2);
        // the last lane is the raised finish: its ramp climbs from its start
        c.Length = StartLength + lanes * LaneLength + RampLength;
        c.BallStart = new Vector3(0, 0.5f, 1.2f);
        c.Route.Add(c.BallStart);

        float groundEnd = StartLength + (lanes - 1) * LaneLength;
        float rampEnd = groundEnd + RampLength;
        float finishEnd = rampEnd + LaneLength;
        c.Length = finishEnd;
        float rampAngle = MathF.Atan2(FinishHeight, RampLength) * 180 / MathF.PI;
        float rampRun = MathF.Sqrt(RampLength * RampLength + FinishHeight * FinishHeight);

        c.Floors.Add(new CourseBox(new Vector3(0, -0.25f, groundEnd / 2), new Vector3(2 * HalfWidth, 0.5f, groundEnd)));
        c.Ramps.Add(new CourseBox(new Vector3(0, FinishHeight / 2 - 0.25f, groundEnd + RampLength / 2), new Vector3(2 * HalfWidth, 0.5f, rampRun), -rampAngle));
        c.Floors.Add(new CourseBox(new Vector3(0, FinishHeight - 0.25f, (rampEnd + finishEnd) / 2), new Vector3(2 * HalfWidth, 0.5f, LaneLength)));

        // outer walls, high enough beside the raised finish too
        float wallH = WallHeight + FinishHeight;
        float sideX = HalfWidth + WallThickness / 2;
        foreach (float x in new[] { -sideX, sideX })
            c.Walls.Add(new CourseBox(new Vector3(x, wallH / 2 - 0.5f, finishEnd / 2), new Vector3(WallThickness, wallH + 1, finishEnd + 2 * WallThickness)));
        c.Walls.Add(new CourseBox(new Vector3(0, WallHeight / 2, -WallThickness / 2), new Vector3(2 * HalfWidth, WallHeight, WallThickness)));
        c.Walls.Add(new CourseBox(new Vector3(0, FinishHeight + WallHeight / 2, finishEnd + WallThickness / 2), new Vector3(2 * HalfWidth, WallHeight, WallThickness)));

        int word = 0;
        int side = 1; // the side of the lane's entry gap: +1 right, -1 left
        for (int lane = 0; lane < lanes; lane++)
        {
            bool finish = lane == lanes - 1;
            float z0 = finish ? rampEnd : StartLength + lane * LaneLength;
            float y = finish ? FinishHeight : 0;
            if (lane > 0 && !finish)
            {
                // a barrier across the lane's start, open on the entry side
                float gapX = side * (HalfWidth - GapWidth / 2);
                float barLen = 2 * HalfWidth - GapWidth;
                c.Walls.Add(new CourseBox(new Vector3(-side * (HalfWidth - barLen / 2), WallHeight / 2, z0), new Vector3(barLen, WallHeight, WallThickness)));
                c.Route.Add(new Vector3(gapX, 0.5f, z0 - 1.1f));
                c.Route.Add(new Vector3(gapX, 0.5f, z0 + 1.1f));
            }
            if (finish)
            {
                // up the ramp in its middle
                c.Route.Add(new Vector3(0, 0.5f, groundEnd - 0.8f));
                c.Route.Add(new Vector3(0, FinishHeight + 0.5f, rampEnd + 0.8f));
            }

            // two gems a lane, first on the entry side, then across
            var spots = new[] { new Vector3(side * GemSide, y + GemHeight, z0 + 2.0f), new Vector3(-side * GemSide, y + GemHeight, z0 + 4.3f) };
            foreach (var spot in spots)
            {
                if (word >= words.Count) break;
                c.Gems.Add(new CourseGem(words[word], names[word], spot));
                c.Route.Add(spot with { Y = y + 0.5f });
                word++;
            }

            // an obstacle in a corner the route does not pass: near the lane's start on the far side, or its end on the entry side
            if (lane > 0 && !finish)
            {
                bool early = rng.Next(2) == 0;
                var at = early ? new Vector3(-side * (HalfWidth - 0.9f), y + 0.5f, z0 + 1.3f) : new Vector3(side * (HalfWidth - 0.9f), y + 0.5f, z0 + LaneLength - 1.3f);
                c.Obstacles.Add(new CourseBox(at, new Vector3(0.9f, 0.9f, 0.9f)));
            }
            side = -side;
        }
        c.FlipForward();
        return c;
    }

    /// <summary>
    /// Laid out with the course running along +z, turned to run along -z: in this right-handed world a camera
    /// behind the ball looks along -z, so tilting right rolls the ball to the right of the screen.
    /// </summary>
    void FlipForward()
    {
        static Vector3 F(Vector3 v) => v with { Z = -v.Z };
        static CourseBox B(CourseBox b) => b with { Centre = F(b.Centre), TiltX = -b.TiltX };
        foreach (var list in new[] { Floors, Walls, Ramps, Obstacles })
            for (int i = 0; i < list.Count; i++) list[i] = B(list[i]);
        for (int i = 0; i < Gems.Count; i++) Gems[i] = Gems[i] with { Position = F(Gems[i].Position) };
        for (int i = 0; i < Route.Count; i++) Route[i] = F(Route[i]);
        BallStart = F(BallStart);
    }
}
