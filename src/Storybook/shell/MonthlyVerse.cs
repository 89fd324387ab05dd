/*
 * Carries data without any logic; its strings and arrays start empty, not null, so a new instance
 * can be looped over unfilled.
 */
namespace Storybook.Shell;

/// <summary>One month of the weekly plan.</summary>
public sealed class MonthlyVerse
{
    public string reference = "";
    public string verse = "";
    public string inGameVerse = "";
    public string[] allVerseWords = [];
    public string[] desiredWords = [];
    public string verseHiddenWord = "";
    public char[] verseHWTable = [];
    public int pointsPerWord;
    public int[] selected = [];
}
