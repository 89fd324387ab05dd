using System.Xml;
using Storybook.Platform;
using Storybook.Platform.Data;

namespace Storybook.Games.WordSearchGame;

/// <summary>One verse of the word search's document, as written there.</summary>
public sealed record VerseEntry(string Text, string Topic, string Reference);

/// <summary>Reads the word search's verse document: "./GameData/Verses", one "Verse" each with Text, Topic and Reference.</summary>
public static class VerseDocument
{
    /// <summary>
    /// The verses in document order, or null (logged) when the document cannot be read or holds none. Read with
    /// limits, so a damaged document cannot overflow the stack when a node's text is taken. Never throws.
    /// </summary>
    public static List<VerseEntry>? Read(string xml, string documentName)
    {
        var doc = SafeXml.Load(xml, out var why);
        if (doc == null)
        {
            Log.Error($"Verse document \"{documentName}\" could not be read: {why}");
            return null;
        }
        try
        {
            var nodes = doc.SelectSingleNode("./GameData/Verses")?.SelectNodes("Verse");
            if (nodes == null || nodes.Count == 0)
            {
                Log.Error($"Verse document \"{documentName}\" holds no verses.");
                return null;
            }
            var verses = new List<VerseEntry>();
            foreach (XmlNode verse in nodes)
                verses.Add(new VerseEntry(verse.SelectSingleNode("Text")?.InnerText ?? "", verse.SelectSingleNode("Topic")?.InnerText ?? "",
                    verse.SelectSingleNode("Reference")?.InnerText ?? ""));
            return verses;
        }
        catch (Exception ex) when (ex is XmlException or System.Xml.XPath.XPathException or InvalidOperationException)
        {
            Log.Error($"Verse document \"{documentName}\" could not be read: {ex.Message}");
            return null;
        }
    }
}
