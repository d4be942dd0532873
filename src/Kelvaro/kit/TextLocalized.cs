using Kelvaro.Platform;

namespace Kelvaro.ScreenKit;

/// <summary>
/// The text table of the current text language, on the object "AppLanguageManager".
/// Every visible text is looked up by key; a key missing from the table shows as itself.
/// </summary>
public sealed class TextLocalized : Component
{
    public const string ObjectName = AppLanguageManager.ObjectName;
    public const string TableHongKong = "String/Localized/hk/string";
    public const string TableChina = "String/Localized/cn/string";

    public int _lang = AppLanguageManager.TextLanguage_HongKong;
    public Dictionary<string, string> _textDict = new();

    public int lang { get => _lang; set => _lang = value; }

    /// <summary>The table holder, found by its object's name on every call.</summary>
    public static TextLocalized? sharedTextLocalized => AppLanguageManager.findManagerObject()?.GetComponent<TextLocalized>();

    /// <summary>The text of <paramref name="key"/>, or the key itself; "\n" pairs become line breaks.</summary>
    public static string getText(string key)
    {
        var holder = sharedTextLocalized;
        return holder != null ? holder.getString(key) : lineBreaks(key ?? "");
    }

    /// <summary>Loads the table for <paramref name="lang"/>.</summary>
    public static void setLang(int lang)
    {
        var holder = sharedTextLocalized;
        if (holder == null) { Log.Warn("TextLocalized:no object named " + ObjectName); return; }
        holder.loadText(lang);
    }

    /// <summary>The language of the loaded table (Hong Kong when there is no table holder).</summary>
    public static int currentLang => sharedTextLocalized?._lang ?? AppLanguageManager.TextLanguage_HongKong;

    public string getString(string key)
    {
        key ??= "";
        return lineBreaks(_textDict.TryGetValue(key, out var text) ? text : key);
    }

    public void loadText(int lang)
    {
        _lang = lang;
        _textDict = new Dictionary<string, string>();
        var path = lang == AppLanguageManager.TextLanguage_China ? TableChina : TableHongKong;
        var source = Engine.Current.Resources.LoadText(path);
        if (source == null) return;
        foreach (var (key, text) in ReadTable(source, path))
            _textDict.TryAdd(key, text);
    }

    /// <summary>The entries of a table in document order: children of the root "String" with their "Name".</summary>
    public static IEnumerable<(string Key, string Text)> ReadTable(string xml, string source = "text table")
    {
        var doc = SafeXml.LoadText(xml, source);
        var root = doc?.DocumentElement;
        if (root == null || root.Name != "String")
        {
            Log.Warn("TextLocalized:unreadable table:" + source);
            yield break;
        }
        foreach (var node in root.ChildNodes)
        {
            if (node is not System.Xml.XmlElement e) continue;
            var name = e.GetAttribute("Name");
            if (!e.HasAttribute("Name")) continue;
            yield return (name, e.InnerText);
        }
    }

    private static string lineBreaks(string s) => s.Replace("\\n", "\n");
}
