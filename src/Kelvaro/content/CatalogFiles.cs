using System.Globalization;
using System.Xml;
using Kelvaro.Platform;

namespace Kelvaro.Content;

/// <summary>
/// Reading the catalogue's XML files: the choice between a language's file and its Hong Kong
/// version, and the small readers of texts and numbers that the book list, the book
/// descriptions, the levels and the phonetic spellings share.
/// </summary>
internal static class CatalogFiles
{
    public const string FallbackLanguage = "HK";

    /// <summary>
    /// The root element of <paramref name="directory"/> + <paramref name="prefix"/> +
    /// <paramref name="language"/> + ".xml", or of its Hong Kong version when that file is
    /// missing. A file that is not well-formed XML or has another root element is passed over
    /// like a missing one (with a log line), so a broken translation still leaves the Hong Kong
    /// text to read. None when no usable file is found; <paramref name="anyFileExists"/> tells
    /// a missing file from a broken one.
    /// </summary>
    public static XmlElement? LoadLocalized(string directory, string prefix, string language, string rootName,
        out string path, out bool anyFileExists)
    {
        anyFileExists = false;
        path = directory + prefix + language + ".xml";
        var root = LoadRoot(path, rootName, ref anyFileExists);
        if (root != null || language == FallbackLanguage) return root;
        var fallback = directory + prefix + FallbackLanguage + ".xml";
        root = LoadRoot(fallback, rootName, ref anyFileExists);
        if (root != null) path = fallback;
        return root;
    }

    /// <summary>The root element of a file when it exists, parses and is named <paramref name="rootName"/>.</summary>
    public static XmlElement? LoadRoot(string path, string rootName, ref bool exists)
    {
        if (!FileManager.isFileExist(path)) return null;
        exists = true;
        var doc = SafeXml.LoadFile(path);
        if (doc?.DocumentElement is not { } root) return null; // the reader has logged why
        if (root.Name == rootName) return root;
        Log.Warn("catalogue:unexpected root element:" + path + ":" + root.Name);
        return null;
    }

    /// <summary>The element children of an element, in document order.</summary>
    public static IEnumerable<XmlElement> Children(XmlElement e)
    {
        for (var n = e.FirstChild; n != null; n = n.NextSibling)
            if (n is XmlElement c) yield return c;
    }

    /// <summary>The text of an element without the layout white space around it.</summary>
    public static string Text(XmlElement e) => e.InnerText.Trim();

    /// <summary>The texts of an element's children, in order.</summary>
    public static IEnumerable<string> ChildTexts(XmlElement e)
    {
        foreach (var c in Children(e)) yield return Text(c);
    }

    /// <summary>A decimal int32; false (and a log line naming the file and field) for anything else.</summary>
    public static bool TryInt(string text, string path, string field, out int value)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        Log.Warn("catalogue:not a number:" + path + ":" + field + ":" + text);
        value = 0;
        return false;
    }
}
