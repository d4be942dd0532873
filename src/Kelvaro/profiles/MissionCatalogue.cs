using Kelvaro.Shell;

namespace Kelvaro.Profiles;

/// <summary>One level of a book as the records need it: its text and its kind (-1 none, 0 learning, 1 test, 2 quiz).</summary>
public readonly record struct MissionLevel(string text, int type)
{
    public const int Type_None = -1;
    public const int Type_Learning = 0;
    public const int Type_Test = 1;
    public const int Type_Quiz = 2;
}

/// <summary>
/// Where the records find a book's levels: the catalogue answers with the loaded level list of
/// the book, in order, or none when the book is unknown or its levels are not loaded.
/// </summary>
public static class MissionCatalogue
{
    public static Func<string, IReadOnlyList<MissionLevel>?> levelsOf = _ => null;
}
