using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Scriptures;

namespace Storybook.Scenes;

/// <summary>
/// Lists the catalogue's verses, a book's verse page at a time, as cards a child taps instead of showing the page
/// to a camera. A tap finds the verse through the scripture manager, which opens its verse panel.
/// </summary>
public sealed class VersePicker : Component
{
    public ScriptureManager? manager;

    /// <summary>One card per verse of a page: a button with a "Reference" and a "Game" label.</summary>
    public Button[] cards = [];
    public Text? pageLabel;
    public GameObject? previousButton;
    public GameObject? nextButton;
    public GameObject? emptyNote;

    /// <summary>Shows the picked verse's reference in the verse panel, under its game's title.</summary>
    public Text? referenceText;

    /// <summary>Verses printed on one verse page of the book.</summary>
    public int versesPerPage = 6;


    readonly List<string> shown = new();
    int page;

    public int pageCount => Math.Max(1, (Verses.Count + versesPerPage - 1) / Math.Max(1, versesPerPage));
    public int currentPage => page;

    List<Scripture> Verses => manager?.myScriptures.scriptures.Where(s => s.reference != null).ToList() ?? new();

    protected override void Start()
    {
        for (int i = 0; i < cards.Length; i++)
        {
            int slot = i;
            cards[i].onClick.AddListener(() => Pick(slot));
        }
        ShowPage(0);
    }

    public void NextPage() => ShowPage(page + 1);
    public void PreviousPage() => ShowPage(page - 1);

    public void ShowPage(int index)
    {
        var verses = Verses;
        page = Math.Clamp(index, 0, pageCount - 1);
        shown.Clear();
        for (int i = 0; i < cards.Length; i++)
        {
            int v = page * versesPerPage + i;
            bool has = i < versesPerPage && v < verses.Count;
            cards[i].gameObject.SetActive(has);
            if (!has) continue;
            var verse = verses[v];
            shown.Add(verse.reference!);
            SetLabel(cards[i], "Reference", verse.reference!);
            SetLabel(cards[i], "Game", GameCatalog.Title(verse.sceneName));
            if (cards[i].targetGraphic is Image img) img.color = GameCatalog.Find(verse.sceneName)?.Colour ?? Palette.SoftInk;
        }
        if (pageLabel != null) pageLabel.text = verses.Count == 0 ? "" : $"Verse page {page + 1} of {pageCount}";
        previousButton?.SetActive(page > 0);
        nextButton?.SetActive(page < pageCount - 1);
        emptyNote?.SetActive(verses.Count == 0);
    }

    /// <summary>What a tap on a card does: the verse shows in the manager's panel.</summary>
    public void Pick(int slot)
    {
        if (manager == null || slot < 0 || slot >= shown.Count) return;
        manager.LoadFoundScripture(shown[slot]);
        if (referenceText != null && ScriptureManager.foundScripture is { } found) referenceText.text = found.reference ?? "";
        if (ScriptureManager.foundScripture?.reference == shown[slot]) Shell.ReadToMe.FoundVerse();
    }

    static void SetLabel(Button card, string child, string text)
    {
        foreach (var t in card.gameObject.GetComponentsInChildren<Text>(includeInactive: true))
            if (t.gameObject.name == child) t.text = text;
    }

}
