namespace Storybook.Scanning;

/// <summary>One picture page of the printed book: its tracker target name (also its badge) and what a child calls it.</summary>
public sealed record BookPage(string targetName, string title);

/// <summary>
/// The book's picture pages in print order. The target names are what the tracker reports when a page is found
/// and what the page badges and the menu's page stars are named after, so they must never change once shipped.
/// </summary>
public static class BookPages
{
    public static readonly IReadOnlyList<BookPage> All =
    [
        new("Page01_Creation", "Creation"),
        new("Page02_Garden", "The Garden"),
        new("Page03_NoahsArk", "Noah's Ark"),
        new("Page04_Rainbow", "The Rainbow"),
        new("Page05_Abraham", "Abraham's Stars"),
        new("Page06_Joseph", "Joseph's Coat"),
        new("Page07_BabyMoses", "Baby Moses"),
        new("Page08_RedSea", "The Red Sea"),
        new("Page09_DavidGoliath", "David and Goliath"),
        new("Page10_Daniel", "Daniel and the Lions"),
        new("Page11_Jonah", "Jonah and the Fish"),
        new("Page12_Nativity", "Jesus Is Born"),
    ];

    public static IEnumerable<string> TargetNames => All.Select(p => p.targetName);
}
