/*
 * Draws a straight line through the object's LineRenderer: SetStartEnd stores the two ends, and
 * Update copies them to the renderer each frame. Start picks the colour once, taking turns through
 * an index kept on the WordSearch.
 */
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Rendering;

namespace Storybook.Games.WordSearchGame;

/// <summary>A line over the tiles: the one that follows the pointer, or one left over a found word.</summary>
public sealed class HighlightLineScript : Component
{
    public const float LineDepth = -2.25f, LineWidth = 0.55f;

    public Vector3 startPos, endPos;
    public GameObject? Manager;
    public Color[] highlightColor = Array.Empty<Color>();
    public bool selector;

    protected override void Awake() => Manager = GameObject.Find("MANAGER");

    protected override void Start()
    {
        var line = GetComponent<LineRenderer>();
        if (line == null) return;
        // Returns before the shared index is touched, so the pointer's line uses up no turn in the
        // colours.
        if (selector)
        {
            line.material.color = new Color(0, 0, 1, 0.5f);
            return;
        }
        var ws = Manager?.GetComponent<WordSearch>();
        if (ws == null || highlightColor.Length == 0) return;
        // With 3 colours, an index of 2 or 5 gives colour 2 and stores 0 for the next line.
        int i = Math.Clamp(ws.previousHighlightColor, 0, highlightColor.Length - 1);
        line.material.color = highlightColor[i];
        ws.previousHighlightColor = i == highlightColor.Length - 1 ? 0 : i + 1;
    }

    public void SetStartEnd(Vector3[] points)
    {
        // Too few points leave the earlier ends in place; otherwise each point's own Z gives way
        // to LineDepth.
        if (points == null || points.Length < 2) return;
        startPos = new Vector3(points[0].X, points[0].Y, LineDepth);
        endPos = new Vector3(points[1].X, points[1].Y, LineDepth);
    }

    protected override void Update()
    {
        var line = GetComponent<LineRenderer>();
        if (line == null) return;
        line.positionCount = 2;
        line.SetPosition(0, startPos);
        line.SetPosition(1, endPos);
        line.startWidth = line.endWidth = LineWidth;
    }
}
