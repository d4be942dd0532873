using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvaro.ContentBuilder;

/// <summary>Text language codes of the catalogue, in the order files are written.</summary>
public static class Lang
{
    public const string HK = "HK";
    public const string TW = "TW";
    public const string CN = "CN";
    public static readonly string[] All = [HK, TW, CN];
}

/// <summary>The whole content definition: settings plus every book.</summary>
public sealed class ContentDefinition
{
    public int DataVersion { get; set; } = 1;
    public List<BookDefinition> Books { get; set; } = [];
    /// <summary>Second common readings per character (any variant form): pinyin with tone number, jyutping.</summary>
    public Dictionary<string, Reading> SecondReadings { get; set; } = [];
    /// <summary>A character's own reading where the automatic one is not the one its examples use (any variant form; empty fields keep the automatic one).</summary>
    public Dictionary<string, Reading> Readings { get; set; } = [];
    /// <summary>Spoken readings of example words (Hong Kong text) where the automatic ones are wrong; an example's own pinyin / jyutping comes first.</summary>
    public Dictionary<string, Reading> WordReadings { get; set; } = [];

    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads "content.json" and every "book_*.json" of a folder, books sorted by their order.</summary>
    public static ContentDefinition Load(string folder)
    {
        var def = JsonSerializer.Deserialize<ContentDefinition>(File.ReadAllText(Path.Combine(folder, "content.json")), Options)
                  ?? throw new BuildException("content.json is empty");
        foreach (var file in Directory.GetFiles(folder, "book_*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var book = JsonSerializer.Deserialize<BookDefinition>(File.ReadAllText(file), Options)
                       ?? throw new BuildException($"{file} is empty");
            book.SourceFile = Path.GetFileName(file);
            def.Books.Add(book);
        }
        def.Books.Sort((a, b) => a.Order.CompareTo(b.Order));
        return def;
    }

    /// <summary>
    /// The definition as the shipped archive holds it: books whose "shipped" is "No" left out, the others
    /// with their shipped status (a book that is not ready there lists its level characters as planned).
    /// </summary>
    public ContentDefinition Shipped()
    {
        var copy = new ContentDefinition { DataVersion = DataVersion, SecondReadings = SecondReadings, Readings = Readings, WordReadings = WordReadings };
        foreach (var b in Books)
        {
            if (b.Shipped.Length == 0 || b.Shipped == b.Status.ToString()) { copy.Books.Add(b); continue; }
            if (b.Shipped == "No") continue;
            if (!Enum.TryParse<BookState>(b.Shipped, out var state)) throw new BuildException($"{b.SourceFile}: unknown shipped state '{b.Shipped}'");
            var planned = b.Planned.Length > 0 ? b.Planned : string.Concat(b.Levels.Where(l => l.Type == LevelKind.Learning).Select(l => l.Char));
            copy.Books.Add(new BookDefinition
            {
                SourceFile = b.SourceFile, Id = b.Id, Order = b.Order, Status = state, Name = b.Name, NameVariants = b.NameVariants,
                PreviousMission = b.PreviousMission, Version = b.Version, Theme = b.Theme, Planned = state == BookState.Preparing ? planned : "",
            });
        }
        return copy;
    }

    public static T Parse<T>(string json) => JsonSerializer.Deserialize<T>(json, Options) ?? throw new BuildException("empty JSON");
}

public sealed class Reading
{
    public string Pinyin { get; set; } = "";
    public string Jyutping { get; set; } = "";
    /// <summary>The Taiwan reading (tone number) for Taiwan text where it differs from the mainland one and Unihan does not give it.</summary>
    public string Taiwan { get; set; } = "";
}

public enum BookState { Ready, Preparing, ComingSoon }

public sealed class BookDefinition
{
    [JsonIgnore] public string SourceFile { get; set; } = "";
    public string Id { get; set; } = "";
    public int Order { get; set; }
    [JsonConverter(typeof(JsonStringEnumConverter))]
    public BookState Status { get; set; } = BookState.Ready;
    /// <summary>How the book ships in Assets.zip: its status, or "No" for a book that only the update archives bring.</summary>
    public string Shipped { get; set; } = "";
    /// <summary>Book name in Hong Kong text; the other variants are converted unless given.</summary>
    public string Name { get; set; } = "";
    public Dictionary<string, string> NameVariants { get; set; } = [];
    public string PreviousMission { get; set; } = "-1";
    public int Version { get; set; } = 1;
    /// <summary>Picture theme of the map and the running child.</summary>
    public string Theme { get; set; } = "meadow";
    /// <summary>Characters shown for a book that is not ready yet (Hong Kong forms).</summary>
    public string Planned { get; set; } = "";
    public List<LevelDefinition> Levels { get; set; } = [];
    /// <summary>Story pages as "L-E": level index and example index.</summary>
    public List<string> Story { get; set; } = [];
}

public enum LevelKind { None, Learning, Test, Quiz }

public sealed class LevelDefinition
{
    [JsonConverter(typeof(JsonStringEnumConverter))]
    public LevelKind Type { get; set; } = LevelKind.Learning;
    /// <summary>Learning: the character (Hong Kong form). Start: a label.</summary>
    public string Char { get; set; } = "";
    /// <summary>Variant forms of the character when they differ from the conversion.</summary>
    public Dictionary<string, string> CharVariants { get; set; } = [];
    /// <summary>Test and quiz: label and the inclusive range of level positions covered.</summary>
    public string Label { get; set; } = "";
    public int From { get; set; }
    public int To { get; set; }
    public List<ExampleDefinition> Examples { get; set; } = [];
}

public sealed class ExampleDefinition
{
    /// <summary>The word or sentence in Hong Kong text.</summary>
    public string Text { get; set; } = "";
    /// <summary>Variant forms when they differ from the conversion ("TW", "CN").</summary>
    public Dictionary<string, string> Variants { get; set; } = [];
    /// <summary>The picture: motifs drawn in the story picture, e.g. "sun", "tree*3", "child".</summary>
    public string Scene { get; set; } = "";
    public string Background { get; set; } = "day";
    /// <summary>Spoken readings when the automatic ones are not the everyday ones (space-separated syllables).</summary>
    public string Jyutping { get; set; } = "";
    public string Pinyin { get; set; } = "";
}

