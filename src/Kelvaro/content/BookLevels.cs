using System.Globalization;
using System.Numerics;

namespace Kelvaro.Content;

/// <summary>The kind of a level: how it is played.</summary>
public enum LevelType
{
    /// <summary>The map's starting point (and a level whose kind cannot be read).</summary>
    None = -1,
    /// <summary>Teaches one character (the draw activity).</summary>
    Learning = 0,
    /// <summary>Tests the characters of a range of levels (the test activity).</summary>
    Test = 1,
    /// <summary>A quiz over a range of levels (the test activity).</summary>
    Quiz = 2,
}

/// <summary>The reward a level's cell shows.</summary>
public enum LevelStyle
{
    None = -1,
    Star = 0,
    DBall = 1,
    Diamond = 2,
}

/// <summary>A book's description: its level texts, the characters it needs and the book before it.</summary>
public sealed class BasicInfo
{
    /// <summary>The content version of the description.</summary>
    public int version;

    /// <summary>One entry per level, in level order: the level's character, or a longer text for a test level.</summary>
    public List<string> text = new();

    /// <summary>Every character the book uses, concatenated.</summary>
    public string requirement = "";

    /// <summary>The id of the book to finish before this one; "-1" for none.</summary>
    public string previousMission = "-1";

    internal GameManager? catalog;

    /// <summary>The listed book to finish before this one, or none.</summary>
    public BookInfo? getPreviousMission =>
        previousMission == "-1" || string.IsNullOrEmpty(previousMission) ? null : GameManager.CatalogOf(catalog)?.getBook(previousMission);
}

/// <summary>A book's levels: the map's path curves, the levels in order and the story pages.</summary>
public sealed class AdvancedInfo
{
    /// <summary>The path curves of the mission map, one per step between cells.</summary>
    public List<string> curves1 = new();

    public List<BookLevelInfo> levels = new();

    /// <summary>The story pages, each "level-example".</summary>
    public List<string> storys = new();

    /// <summary>The content version of the levels file.</summary>
    public string version = "";
}

/// <summary>One level of a book.</summary>
public sealed class BookLevelInfo
{
    /// <summary>The level's key, also the folder name of its examples.</summary>
    public string index = "";

    public LevelType type = LevelType.None;

    public LevelStyle style = LevelStyle.None;

    /// <summary>
    /// A learning level's character; for a test or quiz a label and the first and last level
    /// position it covers, joined by "-" ("Quiz-1-6").
    /// </summary>
    public string text = "";

    /// <summary>The example words or sentences of the level.</summary>
    public List<string> examples = new();

    /// <summary>The level's place on the mission map, "x,y".</summary>
    public string position = "";

    /// <summary>The map position as numbers; a part that is missing or not a number reads as 0.</summary>
    public Vector2 positionVector2
    {
        get
        {
            var parts = position.Split(',');
            return new Vector2(Number(parts, 0), Number(parts, 1));
        }
    }

    private static float Number(string[] parts, int i) =>
        i < parts.Length && float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0f;

    /// <summary>Whether <see cref="position"/> holds two numbers.</summary>
    internal bool HasReadablePosition()
    {
        var parts = position.Split(',');
        return parts.Length >= 2
            && float.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out _)
            && float.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out _);
    }
}
