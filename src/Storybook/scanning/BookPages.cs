namespace Storybook.Scanning;

/// <summary>A picture page of the printed book: its target name, its story, and the narration of its page.</summary>
public sealed record BookPage(string TargetName, string Title, string Story);

/// <summary>
/// The picture pages of the book in page order. The target names are what the tracker reports, what the page
/// badges record and what the menu's page stars are named.
/// </summary>
public static class BookPages
{
    public static readonly IReadOnlyList<BookPage> All =
    [
        new("Page01_Creation", "God Makes the World", "In the beginning God made the sun, the moon and the stars. He made the animals, and He saw that it was good."),
        new("Page02_Noah", "Noah's Big Boat", "Noah built a big boat and the animals came two by two. After the rain, God put a rainbow in the sky."),
        new("Page03_Abraham", "Abraham Counts the Stars", "God told Abraham to look up at the night sky. His family would be as many as the stars."),
        new("Page04_Joseph", "Joseph's Colourful Coat", "Jacob gave his son Joseph a coat of many colours. God was with Joseph wherever he went."),
        new("Page05_Moses", "Baby Moses in a Basket", "Baby Moses floated in a basket on the river. A princess found him and loved him."),
        new("Page06_David", "David and the Giant", "Young David trusted God. With one small stone he stood up to the giant Goliath."),
        new("Page07_Daniel", "Daniel and the Lions", "Daniel prayed to God every day. God shut the mouths of the hungry lions."),
        new("Page08_Jonah", "Jonah and the Big Fish", "Jonah ran away from God and a big fish swallowed him. Jonah prayed, and God gave him another chance."),
        new("Page09_Nativity", "Jesus Is Born", "Baby Jesus was born in Bethlehem and laid in a manger. A bright star shone over Him."),
        new("Page10_Loaves", "Five Loaves and Two Fish", "A boy shared five loaves and two fish. Jesus blessed them, and everyone had enough to eat."),
        new("Page11_LostSheep", "The Lost Sheep", "The shepherd had one hundred sheep and one was lost. He looked everywhere until he found it."),
        new("Page12_EasterMorning", "Easter Morning", "On Sunday morning the tomb was empty. Jesus is alive!"),
    ];

    public static IEnumerable<string> TargetNames => All.Select(p => p.TargetName);
}
