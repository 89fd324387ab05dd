using Storybook.Games.Kit;
using System.Text.Json;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Progress;

namespace Storybook.Scriptures;

/// <summary>
/// The verse-scanning scene's keeper of the scripture catalogue: finds verses by reference, shows a found verse
/// with the title of its game, and launches the game. The chosen verse outlives the scene in
/// <see cref="foundScripture"/>, which is how a game learns what to play.
/// </summary>
public sealed class ScriptureManager : Component
{
    public const string CatalogueName = "scriptures";
    public const string InstructionsKey = "textARInstrucions";

    public static ScriptureManager? instance;

    /// <summary>The verse last found or chosen; kept across scene loads, none until the first.</summary>
    public static Scripture? foundScripture;

    public ScriptureData myScriptures = new();
    public Text? scriptureText;
    public Text? gameTitle;
    public GameObject? scriptureImageBox;
    public GameObject? loadingBox;
    public Button? scriptureButton;
    public GameObject? instructionsPanel;
    public bool isInstructionsPanelOpen = true;

    static readonly JsonSerializerOptions CatalogueFormat = new() { PropertyNameCaseInsensitive = true };

    protected override void Awake()
    {
        Screen.orientation = ScreenOrientation.Portrait;
        instance = this;
        myScriptures = LoadCatalogue();
        Log.Debug($"Scripture catalogue: {myScriptures.scriptures.Count} verses.");
        // Closed once means closed on every later visit, whatever value was stored.
        if (Settings.HasKey(InstructionsKey)) instructionPanelControl();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The packaged catalogue; an empty one (logged) when it is missing or broken.</summary>
    public static ScriptureData LoadCatalogue()
    {
        var asset = Resources.LoadText(CatalogueName);
        return asset == null ? new ScriptureData() : ParseCatalogue(asset.text);
    }

    /// <summary>The catalogue in a document's text; an empty one (logged) when it is broken. Never throws.</summary>
    public static ScriptureData ParseCatalogue(string text)
    {
        ScriptureData? data;
        try { data = JsonSerializer.Deserialize<ScriptureData>(text ?? "", CatalogueFormat); }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Scripture catalogue \"{CatalogueName}\" cannot be read: {ex.Message}");
            return new ScriptureData();
        }
        if (data == null) return new ScriptureData();
        data.scriptures = data.scriptures?.Where(s => s != null).ToList() ?? new();
        return data;
    }

    /// <summary>The first verse in catalogue order with exactly this reference, or none.</summary>
    public Scripture? GetScripture(string scripture)
    {
        if (scripture == null) return null; // would otherwise match a record that lacks its reference
        foreach (var s in myScriptures.scriptures)
            if (string.Equals(s.reference, scripture, StringComparison.Ordinal)) return s;
        return null;
    }

    public void setScripture(Scripture scripture) => foundScripture = scripture;

    /// <summary>Makes the verse the found one and shows it with its game's title.</summary>
    public void LoadFoundScripture(string foundRef)
    {
        foundScripture = GetScripture(foundRef);
        if (foundScripture == null)
        {
            Log.Warning($"Verse \"{foundRef}\" is not in the scripture catalogue.");
            return;
        }
        if (scriptureText != null) scriptureText.text = foundScripture.scrip ?? "";
        if (gameTitle != null) gameTitle.text = GameTitle(foundScripture.sceneName);
        scriptureImageBox?.SetActive(true);
    }

    public void DisableLoadGameUI()
    {
        loadingBox?.SetActive(false);
        scriptureImageBox?.SetActive(false);
    }

    /// <summary>Records the found verse as a text badge, then loads its game at once.</summary>
    public void LoadGame()
    {
        var verse = foundScripture;
        if (verse == null) return;
        var store = LoadBadgesText.instance;
        if (store == null)
            Log.Warning("No text badge store in this scene; the verse is not recorded.");
        else if (verse.reference != null && !store.BadgeCheck(verse.reference))
            store.AddToBadgeList(verse.reference);
        // a game the program does not have yet keeps the star but is not asked for
        if (GameCatalog.IsPlayable(verse.sceneName)) SceneManager.LoadScene(verse.sceneName ?? "");
        else Log.Debug($"\"{GameCatalog.Title(verse.sceneName)}\" is coming soon; the verse's star is kept.");
    }

    /// <summary>Opens or closes the first-use instructions; the first close is remembered.</summary>
    public void instructionPanelControl()
    {
        if (isInstructionsPanelOpen)
        {
            instructionsPanel?.SetActive(false);
            isInstructionsPanelOpen = false;
            Settings.SetInt(InstructionsKey, 0);
        }
        else
        {
            instructionsPanel?.SetActive(true);
            isInstructionsPanelOpen = true;
        }
    }

    /// <summary>The title a verse's game goes by, from the game catalogue; a scene of no game stands for itself.</summary>
    public static string GameTitle(string? sceneName)
    {
        var game = GameCatalog.Find(sceneName);
        Log.Debug(game?.Scene switch { "JigSawGame" => "Jigsaw hit", "Word_Search" => "word search hit", "Marble_Madness" => "Marble hit", _ => "else hit" });
        return GameCatalog.Title(sceneName);
    }
}
