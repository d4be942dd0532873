namespace Kelvaro.Characters;

/// <summary>
/// A word or a text spoken from single syllables (mono samples of one rate): the syllables of one word overlap by a short
/// crossfade, so they run together as speech does; between words a short pause.
/// </summary>
public static class SyllableJoin
{
    public const double CrossfadeSeconds = 0.03, PauseSeconds = 0.12;

    /// <summary>The words' syllables joined: each inner list is one word (as <see cref="TextReading.Words"/> cuts a text).</summary>
    public static float[] Join(IReadOnlyList<IReadOnlyList<float[]>> words, int rate)
    {
        int fade = (int)(CrossfadeSeconds * rate), pause = (int)(PauseSeconds * rate);
        var output = new List<float>();
        for (int w = 0; w < words.Count; w++)
        {
            if (w > 0 && output.Count > 0) output.AddRange(new float[pause]);
            bool first = true;
            foreach (var s in words[w])
            {
                // the overlap never takes more than half of either syllable
                int n = first ? 0 : Math.Min(fade, Math.Min(s.Length, output.Count) / 2);
                int at = output.Count - n;
                for (int i = 0; i < n; i++)
                {
                    float t = (i + 0.5f) / n;
                    output[at + i] = output[at + i] * (1 - t) + s[i] * t;
                }
                for (int i = n; i < s.Length; i++) output.Add(s[i]);
                first = false;
            }
        }
        return [.. output];
    }
}
