namespace Kelvaro.ContentBuilder;

/// <summary>One reviewed example picture of plan/pictures.json.</summary>
public sealed class PictureEntry
{
    /// <summary>"emoji" (the word's own emoji), "drawn" (a scene of the subject) or "acted" (an abstract word acted out or shown by a sign).</summary>
    public string Kind { get; set; } = "";
    public string Scene { get; set; } = "";
    public string Background { get; set; } = "day";
    /// <summary>The CLDR match reviewed: its code point when the picture uses it, "none:code point" when it was judged wrong, empty when there is none.</summary>
    public string Cldr { get; set; } = "";
    /// <summary>What the word means, as the review read it.</summary>
    public string Means { get; set; } = "";

    /// <summary>The reviewed CLDR code point, accepted or not.</summary>
    public string ReviewedCldr => Cldr.StartsWith("none:", StringComparison.Ordinal) ? Cldr[5..] : Cldr;
}

/// <summary>The hand-kept picture table: every example word's picture, reviewed by its meaning.</summary>
public static class PictureTable
{
    public static readonly string[] Kinds = ["emoji", "drawn", "acted"];
    public static readonly string[] Backgrounds = ["day", "night", "indoor", "water"];

    public static Dictionary<string, PictureEntry> Load(string path) =>
        ContentDefinition.Parse<Dictionary<string, PictureEntry>>(File.ReadAllText(path));

    /// <summary>What is wrong with one entry: its kind, background, scene, and whether the scene agrees with its CLDR verdict.</summary>
    public static List<string> EntryProblems(string word, PictureEntry e)
    {
        var problems = new List<string>();
        if (!Kinds.Contains(e.Kind)) problems.Add($"{word}: kind '{e.Kind}' is not one of {string.Join(", ", Kinds)}");
        if (!Backgrounds.Contains(e.Background)) problems.Add($"{word}: unknown background '{e.Background}'");
        List<Art.SceneItem> items;
        try { items = Art.ParseScene(e.Scene); }
        catch (BuildException x) { problems.Add($"{word}: {x.Message}"); return problems; }
        var emoji = items.Where(i => i.Emoji != null).Select(i => i.Emoji!).ToHashSet();
        if (e.Kind == "emoji" && items.Any(i => i.Emoji == null)) problems.Add($"{word}: an \"emoji\" picture shows emoji only ('{e.Scene}')");
        var reviewed = e.ReviewedCldr;
        if (reviewed.Length > 0 && !EmojiArt.IsCodePoint(reviewed)) problems.Add($"{word}: cldr '{e.Cldr}' is not a code point");
        else if (e.Cldr.StartsWith("none:", StringComparison.Ordinal) && emoji.Contains(reviewed)) problems.Add($"{word}: the CLDR match {reviewed} is marked none but the scene uses it");
        else if (reviewed.Length > 0 && !e.Cldr.StartsWith("none:", StringComparison.Ordinal) && !emoji.Contains(reviewed)) problems.Add($"{word}: the accepted CLDR match {reviewed} is not in the scene (mark it none:{reviewed})");
        return problems;
    }

    /// <summary>
    /// Every CLDR match must be the one the table reviewed: a word with a match and no entry, a match other than
    /// the reviewed one, or a reviewed match that CLDR no longer gives, is a problem.
    /// </summary>
    public static List<string> CldrProblems(IEnumerable<string> words, IReadOnlyDictionary<string, string> cldr, IReadOnlyDictionary<string, PictureEntry> table)
    {
        var problems = new List<string>();
        foreach (var w in words.Distinct().OrderBy(w => w, StringComparer.Ordinal))
        {
            var cp = cldr.GetValueOrDefault(w);
            if (!table.TryGetValue(w, out var e))
            {
                if (cp != null) problems.Add($"{w} matches {EmojiArt.Show(cp)} ({cp}) and is not in the table");
                continue;
            }
            var reviewed = e.ReviewedCldr;
            if (cp == null && reviewed.Length > 0) problems.Add($"{w}: the reviewed match {reviewed} is no longer CLDR's");
            else if (cp != null && cp != reviewed) problems.Add($"{w} now matches {EmojiArt.Show(cp)} ({cp}), reviewed: {(reviewed.Length == 0 ? "no match" : reviewed)}");
        }
        return problems;
    }
}
