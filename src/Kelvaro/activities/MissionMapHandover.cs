namespace Kelvaro;

/// <summary>What an activity hands back to the mission map when it returns there.</summary>
[ClassWideState]
public sealed partial class MissionMap
{
    /// <summary>The level the child has just finished (its position among the book's levels, less one), or -1.</summary>
    public static int finishedLevel = -1;

    /// <summary>The stars that finished level earned.</summary>
    public static int finishedLevelStarCount;

    internal static void ResetForTests()
    {
        finishedLevel = -1;
        finishedLevelStarCount = 0;
    }
}
