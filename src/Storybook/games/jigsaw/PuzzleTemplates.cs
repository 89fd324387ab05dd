using System.Numerics;
using System.Text.Json;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Physics;
using Storybook.Platform.Rendering;

namespace Storybook.Games.Jigsaw;

/// <summary>
/// The puzzle templates, built from their packaged documents (resources/jigsaw/&lt;verse&gt;.json) the first time
/// a verse is played: one object named after the verse whose children are the pieces, named by cell and placed at
/// their solved positions, each with its picture and its touch area.
/// </summary>
public static class PuzzleTemplates
{
    public const string Folder = "jigsaw";

    /// <summary>Pieces wait a little smaller in the template and grow to full size as they scatter.</summary>
    public const float WaitingScale = 0.92f;

    /// <summary>Depth between two steps of the draw order, so the front piece is also the one the pointer finds.</summary>
    const float OrderDepth = 0.01f;

    sealed class Registered { public readonly HashSet<string> Names = new(StringComparer.Ordinal); }

    /// <summary>The template of a verse's resource name, or null (with the reason logged) when it has no whole puzzle.</summary>
    public static GameObject? Load(string resourceName)
    {
        var engine = Engine.Require();
        var registered = engine.Service(static _ => new Registered());
        if (!registered.Names.Contains(resourceName))
        {
            var doc = Read(resourceName);
            if (doc == null) return null;
            registered.Names.Add(resourceName);
            engine.RegisterTemplate(resourceName, () => Build(resourceName, doc));
        }
        var template = engine.LoadTemplate(resourceName);
        return template != null && template.transform.childCount > 0 ? template : null;
    }

    /// <summary>Registers a template made in code under a verse's resource name (boards of tests and benchmarks).</summary>
    public static void Register(Engine engine, string resourceName, Func<GameObject> build)
    {
        engine.Service(static _ => new Registered()).Names.Add(resourceName);
        engine.RegisterTemplate(resourceName, build);
    }

    /// <summary>The verse's puzzle document, or null with a clear line in the log when it is missing or broken.</summary>
    public static PuzzleDocument? Read(string resourceName)
    {
        var text = Resources.LoadText($"{Folder}/{resourceName}");
        return text == null ? null : Parse(text.text, resourceName);
    }

    /// <summary>A puzzle document's text, or null with a clear line in the log when it is broken.</summary>
    public static PuzzleDocument? Parse(string text, string resourceName)
    {
        PuzzleDocument? doc;
        try { doc = JsonSerializer.Deserialize<PuzzleDocument>(text, PuzzleDocument.Format); }
        // a lone surrogate is no text the reader can take, and it says so with other exceptions
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Log.Error($"Puzzle \"{Log.Escape(resourceName)}\" could not be read: {ex.Message}");
            return null;
        }
        var problem = doc == null ? "an empty document" : doc.Problem();
        if (problem != null)
        {
            Log.Error($"Puzzle \"{Log.Escape(resourceName)}\" is broken: {problem}.");
            return null;
        }
        return doc;
    }

    /// <summary>The template object; without a picture for every piece it has no pieces (and says why).</summary>
    public static GameObject Build(string resourceName, PuzzleDocument doc)
    {
        var root = new GameObject(resourceName);
        var pictures = new List<(PuzzlePieceEntry entry, Texture2D picture)>();
        foreach (var e in doc.pieces)
        {
            var tex = Resources.LoadTexture(e.image);
            if (tex == null)
            {
                Log.Error($"Puzzle \"{Log.Escape(resourceName)}\" is broken: piece \"{e.name}\" has no picture.");
                return root;
            }
            pictures.Add((e, tex));
        }
        foreach (var (e, tex) in pictures) MakePiece(root.transform, e.name, new Vector2(e.x, e.y), doc.cell, doc.pieceSize, tex);
        return root;
    }

    /// <summary>One piece: its picture on a quad and a touch area the size of its cell.</summary>
    public static PuzzlePiece MakePiece(Transform parent, string name, Vector2 at, float cell, float pieceSize, Texture2D? picture)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(at.X, at.Y, 0);
        go.transform.localScale = new Vector3(WaitingScale, WaitingScale, 1);
        var piece = go.AddComponent<PuzzlePiece>();

        var image = new GameObject(PuzzlePiece.ImageName);
        image.transform.SetParent(go.transform, false);
        image.transform.localScale = new Vector3(pieceSize, pieceSize, 1);
        var r = image.AddComponent<MeshRenderer>();
        r.mesh = MeshKind.Quad;
        r.material = new Material(Color.White, picture, lit: false) { name = name };

        var hit = new GameObject(PuzzlePiece.HitboxName);
        hit.transform.SetParent(go.transform, false);
        var box = hit.AddComponent<BoxCollider>();
        box.size = new Vector3(cell, cell, 1);
        return piece;
    }

    public static int DrawOrder(PuzzlePiece piece) =>
        piece.transform.Find(PuzzlePiece.ImageName)?.GetComponent<MeshRenderer>()?.sortingOrder ?? 0;

    /// <summary>Puts a piece at a step of the draw order: drawn after, and found by the pointer before, lower steps.</summary>
    public static void SetDrawOrder(PuzzlePiece piece, int order)
    {
        foreach (var t in piece.transform.Children)
        {
            if (t.name != PuzzlePiece.ImageName && t.name != PuzzlePiece.HitboxName) continue;
            var p = t.localPosition;
            t.localPosition = new Vector3(p.X, p.Y, order * OrderDepth);
            if (t.GetComponent<MeshRenderer>() is { } r) r.sortingOrder = order;
        }
    }
}
