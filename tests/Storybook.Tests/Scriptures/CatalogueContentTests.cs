/*
 * Loads the packaged verse catalogue through ScriptureManager, checks the texts and reference of
 * each record, then groups the records by game and requires at least six for each of the six
 * games.
 */
using System.Text.RegularExpressions;
using Storybook.Platform.Hosting;
using Storybook.Scriptures;
using Xunit;

namespace Storybook.Tests.Scriptures;

public class CatalogueContentTests
{
    [Fact]
    public void The_packaged_catalogue_has_six_verses_or_more_for_each_game()
    {
        using var host = new HeadlessHost();
        var verses = ScriptureManager.LoadCatalogue().scriptures;

        Assert.True(verses.Count >= 36, $"{verses.Count} verses");
        foreach (var v in verses)
        {
            Assert.False(string.IsNullOrWhiteSpace(v.scrip), v.reference);
            Assert.False(string.IsNullOrWhiteSpace(v.gameScrip), v.reference);
            // A null reference is matched as empty text and so fails. "1 John 4:8" passes, a range
            // such as "John 3:16-17" does not.
            Assert.Matches(new Regex(@"^([1-3] )?[A-Z][a-z]+ \d+:\d+$"), v.reference ?? "");
        }
        Assert.Equal(verses.Count, verses.Select(v => v.reference).Distinct().Count());

        // Marble scenes carry numbers, so Marble_Madness_1 and its siblings are folded into one
        // group; other scenes count under their own name.
        string Game(Scripture v) => v.sceneName!.Contains("Marble_Madness") ? "Marble_Madness" : v.sceneName;
        var games = verses.GroupBy(Game).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(["Breakout", "CrossWord", "JigSawGame", "Marble_Madness", "Quiz", "Word_Search"], games.Keys.Order());
        Assert.All(games, g => Assert.True(g.Value >= 6, $"{g.Key}: {g.Value}"));

        // One scene per marble verse.
        var marble = verses.Where(v => Game(v) == "Marble_Madness").Select(v => v.sceneName).ToList();
        Assert.Equal(marble.Count, marble.Distinct().Count());
    }
}
