using System.Xml;

namespace Kelvaro.Platform;

/// <summary>
/// Loads XML documents with DTDs prohibited and no external resolution, so entity expansion
/// ("billion laughs") and external entities cannot happen. A document with a DTD, or one
/// that is not well formed, gives none and a log line.
/// </summary>
public static class SafeXml
{
    public const long MaxCharacters = 64L * 1024 * 1024;

    public static XmlReaderSettings ReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersFromEntities = 0,
        MaxCharactersInDocument = MaxCharacters,
        IgnoreProcessingInstructions = true,
    };

    public static XmlDocument? LoadText(string text, string source = "text")
    {
        if (text is null) return null;
        using var reader = new StringReader(text);
        return Load(() => XmlReader.Create(reader, ReaderSettings()), source);
    }

    /// <summary>Bytes in the encoding the document declares (UTF-8 when it declares none).</summary>
    public static XmlDocument? LoadBytes(byte[] bytes, string source = "bytes")
    {
        if (bytes is null) return null;
        using var stream = new MemoryStream(bytes, writable: false);
        return Load(() => XmlReader.Create(stream, ReaderSettings()), source);
    }

    public static XmlDocument? LoadFile(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Load(() => XmlReader.Create(stream, ReaderSettings()), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn("xml: cannot open " + path + ": " + e.Message);
            return null;
        }
    }

    private static XmlDocument? Load(Func<XmlReader> open, string source)
    {
        try
        {
            using var reader = open();
            var doc = new XmlDocument { XmlResolver = null };
            doc.Load(reader);
            return doc;
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException or IOException or System.Text.DecoderFallbackException or ArgumentException)
        {
            Log.Warn("xml: rejected " + source + ": " + e.Message);
            return null;
        }
    }
}
