using System.Globalization;
using Kelvaro.Platform;

namespace Kelvaro.Tracing;

/// <summary>
/// What the tracing engine asks of the rest of the application: where a word's stroke files
/// lie, whether tracing is switched on for the current child, and who plays its sound effects.
/// The catalogue, the profile store and the audio manager set these when they start.
/// </summary>
public static class TracingContent
{
    /// <summary>The folder of a word's files, or none when the word is not in the catalogue.</summary>
    public static Func<string, string?> WordFolder { get; set; } = _ => null;

    /// <summary>Whether the current child's training setting is closed (tracing never starts).</summary>
    public static Func<bool> IsTrainingClosed { get; set; } = () => false;

    /// <summary>Plays a sound effect by name under a tag (none: effects are only reported).</summary>
    public static ITracingSoundPlayer? SoundPlayer { get; set; }

    /// <summary>Every effect the tracing engine plays, with its tag.</summary>
    public static event Action<string, string>? EffectPlayed;

    public static void PlayEffect(string name, string tag)
    {
        EffectPlayed?.Invoke(name, tag);
        try { SoundPlayer?.PlayEffect(name, tag); }
        catch (Exception e) { Log.Error("tracing effect " + name, e); }
    }

    /// <summary>The folder name of a character: its first UTF-16 unit in lower-case hex, at least two digits.</summary>
    public static string ConvertStringToHex(string text) =>
        string.IsNullOrEmpty(text) ? "" : ((int)text[0]).ToString("x2", CultureInfo.InvariantCulture);

    /// <summary>Looks words up as folders named by their hex code under a words directory.</summary>
    public static void UseWordsDirectory(string wordsDirectory)
    {
        WordFolder = text =>
        {
            var hex = ConvertStringToHex(text);
            if (hex.Length == 0) return null;
            var dir = Path.Combine(wordsDirectory, hex);
            return Directory.Exists(dir) ? dir : null;
        };
    }
}

/// <summary>Plays the tracing engine's sound effects.</summary>
public interface ITracingSoundPlayer
{
    void PlayEffect(string name, string tag);
}
