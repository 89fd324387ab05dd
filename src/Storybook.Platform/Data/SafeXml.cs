using System.Xml;
using System.Xml.Linq;

namespace Storybook.Platform.Data;

/// <summary>
/// XML documents read with limits: no document type definitions (no entities that expand), a cap on the size
/// and on the nesting depth, so that a damaged or planted document can neither exhaust memory nor overflow the
/// stack of a reader that walks it (text of a node, path selection).
/// </summary>
public static class SafeXml
{
    /// <summary>Far deeper than any packaged document (they nest three or four levels).</summary>
    public const int MaxDepth = 64;

    public const long MaxCharacters = 16L << 20;

    static XmlReaderSettings Settings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxCharacters,
        IgnoreProcessingInstructions = true,
    };

    /// <summary>The document, or null with the reason.</summary>
    public static XmlDocument? Load(string? text, out string error)
    {
        if (!Check(text, out error)) return null;
        try
        {
            var doc = new XmlDocument { XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(text!), Settings());
            doc.Load(reader);
            return doc;
        }
        catch (Exception ex) when (ex is XmlException or InvalidOperationException or ArgumentException)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>The document as an element tree, or null with the reason.</summary>
    public static XDocument? LoadTree(string? text, out string error)
    {
        if (!Check(text, out error)) return null;
        try
        {
            using var reader = XmlReader.Create(new StringReader(text!), Settings());
            return XDocument.Load(reader);
        }
        catch (Exception ex) when (ex is XmlException or InvalidOperationException or ArgumentException)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>One pass without building anything: well-formed, within the size, never deeper than <see cref="MaxDepth"/>.</summary>
    static bool Check(string? text, out string error)
    {
        error = "";
        if (text == null) { error = "no text"; return false; }
        if (text.Length > MaxCharacters) { error = $"longer than {MaxCharacters} characters"; return false; }
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), Settings());
            while (reader.Read())
                if (reader.Depth > MaxDepth)
                {
                    error = $"nested deeper than {MaxDepth} levels";
                    return false;
                }
            return true;
        }
        catch (Exception ex) when (ex is XmlException or InvalidOperationException or ArgumentException)
        {
            error = ex.Message;
            return false;
        }
    }
}
