using System.Xml;
using Storybook.Platform;
using Storybook.Platform.Data;

namespace Storybook.Shell;

/// <summary>Holds the weekly content: which month of the two-year plan the current week falls in.</summary>
public sealed class MonthlyContent_Manager : Component
{
    public TextAsset? monthlyVerseData;
    public XmlNode? myNode;
    public XmlDocument monthlyVerseDataXML = new();
    public miniGame gameName;
    public bool[] isFolded = [];
    public int monthTotal;
    public MonthlyVerse[] monthlyContent = [];
    public int selected;
    public bool canUpdate, canSave, canLoad;
    public int localQuestWeek;
    public int monthIndex;
    public int yearIndex;

    // Last week of each month of a plan year (weeks 1 to 52).
    static readonly int[] LastWeekOfMonth = [4, 8, 13, 17, 22, 26, 30, 34, 39, 43, 48, 52];

    protected override void Awake()
    {
        // A fresh document per object: a clone must not share the template's.
        monthlyVerseDataXML = new XmlDocument();
        yearIndex = Settings.GetInt("currentYear");
        localQuestWeek = Settings.GetInt("dateWeek");
        setScripture(yearIndex, localQuestWeek);
    }

    /// <summary>The month (0 to 23) of week <paramref name="lqw"/> of plan year <paramref name="yi"/>; unchanged for other years or weeks.</summary>
    public int setScripture(int yi, int lqw)
    {
        if ((yi == 1 || yi == 2) && lqw >= 1 && lqw <= 52)
        {
            int month = 0;
            while (lqw > LastWeekOfMonth[month]) month++;
            monthIndex = month + (yi == 2 ? 12 : 0);
        }
        return monthIndex;
    }

    /// <summary>Parses <see cref="monthlyVerseData"/> and keeps its "./content" node in <see cref="myNode"/>.</summary>
    public void loadXML()
    {
        if (monthlyVerseData == null)
        {
            Log.Error($"MonthlyContent_Manager on \"{name}\" has no weekly content document to load.");
            return;
        }
        var doc = ReadContent(monthlyVerseData.text, monthlyVerseData.name, out myNode);
        if (doc != null) monthlyVerseDataXML = doc;
    }

    /// <summary>A weekly content document and its "./content" node; null (logged) when it cannot be read. Never throws.</summary>
    public static XmlDocument? ReadContent(string text, string name, out XmlNode? content)
    {
        content = null;
        var doc = SafeXml.Load(text, out var why);
        if (doc == null)
        {
            Log.Error($"Weekly content \"{name}\" is not valid XML ({why}).");
            return null;
        }
        content = doc.SelectSingleNode("./content");
        if (content == null) Log.Error($"Weekly content \"{name}\" has no \"content\" node.");
        return doc;
    }
}
