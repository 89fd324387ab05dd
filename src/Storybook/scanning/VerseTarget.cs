using System.Text;
using Storybook.Platform;
using Storybook.Scriptures;

namespace Storybook.Scanning;

/// <summary>
/// A verse page of the book: when the camera finds it, its verses fill the verse panel, one entry each with the
/// game's title and the reference as a heading and the verse text below. While a list is on screen other finds
/// are ignored; closing the panel (or leaving the scene) lets the next find fill it again.
/// </summary>
public sealed class VerseTarget : Component
{
    public string[] verses = [];
    public Transform? verseHolder;
    public GameObject? entryTemplate;
    public TrackableEventHandler? trackableHandler;
    public StringBuilder stringBuilder = new();
    IDisposable? subscription;

    /// <summary>True while a verse list is on screen.</summary>
    public static bool currentlySelected;

    protected override void Awake()
    {
        trackableHandler = GetComponent<TrackableEventHandler>();
        if (trackableHandler == null) { Log.Warning($"Verse page \"{name}\" has no tracker events; it never lists its verses."); return; }
        subscription = trackableHandler.Listen(TargetFound, TargetLost);
    }

    protected override void OnDestroy() => subscription?.Dispose();

    public void TargetFound()
    {
        if (currentlySelected) return;
        if (verseHolder == null || entryTemplate == null || ScriptureManager.instance == null)
        {
            Log.Error($"Verse page \"{name}\" cannot list its verses: its panel, entry or the scripture manager is missing.");
            return;
        }
        // A page without verses would open an empty panel that nothing closes: leave the panel as it is.
        if (verses.Length == 0) { Log.Warning($"Verse page \"{name}\" has no verses."); return; }

        foreach (var child in verseHolder.Children.ToArray()) GameObject.Destroy(child.gameObject);
        verseHolder.parent?.gameObject.SetActive(true);

        foreach (var r in verses)
        {
            var s = ScriptureManager.instance.GetScripture(r);
            var clone = GameObject.Instantiate(entryTemplate, verseHolder);
            clone.SetActive(true);
            var p = clone.GetComponent<PlayVerse>();
            if (p == null) { Log.Error("The verse entry template has no PlayVerse."); GameObject.Destroy(clone); continue; }
            p.referenceName = r;
            if (s == null)
            {
                // Not in the catalogue: the reference alone, and no game to start.
                Log.Warning($"Verse \"{r}\" of page \"{name}\" is not in the catalogue.");
                if (p.title != null) p.title.text = r;
                if (p.body != null) p.body.text = "This verse is not in the games yet.";
                p.scripture = null;
                continue;
            }
            if (p.body != null) p.body.text = s.scrip ?? "";
            stringBuilder.Clear();
            stringBuilder.Append("<b>").Append(ScriptureManager.GameTitle(s.sceneName)).Append("</b> - ").Append(r);
            if (p.title != null) p.title.text = stringBuilder.ToString();
            p.scripture = s;
        }
        currentlySelected = true;
    }

    public void TargetLost() => Log.Debug(name + "LOST");
}
