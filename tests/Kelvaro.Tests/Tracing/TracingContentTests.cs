/*
 * Checks how TracingContent turns text into a word folder and how it plays effects. The folder
 * name is the hexadecimal code of the first character, and UseWordsDirectory installs a lookup
 * based on it. SoundPlayer, EffectPlayed and WordFolder are static, so the tests put them back in
 * finally blocks to keep later tests unaffected.
 */
using Kelvaro.Tracing;

namespace Kelvaro.Tests.Tracing;

public class TracingContentTests
{
    /// <summary>
    /// Codes are lowercase with at least two digits, as 0a shows, and 永遠 uses 永 alone.
    /// </summary>
    [Theory]
    [InlineData("一", "4e00")]
    [InlineData("永遠", "6c38")]
    [InlineData("A", "41")]
    [InlineData("\n", "0a")]
    [InlineData("", "")]
    public void Words_are_found_under_the_hex_code_of_their_first_character(string text, string hex)
    {
        Assert.Equal(hex, TracingContent.ConvertStringToHex(text));
    }

    /// <summary>
    /// Stands for a sound device that fails on every effect.
    /// </summary>
    private sealed class Throwing : ITracingSoundPlayer
    {
        public void PlayEffect(string name, string tag) => throw new InvalidOperationException("no device");
    }

    [Fact]
    public void A_failing_sound_player_does_not_stop_the_tracing_and_listeners_still_hear_the_effect()
    {
        var heard = new List<string>();
        void Listen(string n, string t) => heard.Add(n + ":" + t);
        TracingContent.EffectPlayed += Listen;
        TracingContent.SoundPlayer = new Throwing();
        try
        {
            TracingContent.PlayEffect("Applause", "Applause");
            Assert.Equal(new[] { "Applause:Applause" }, heard);
        }
        finally
        {
            TracingContent.EffectPlayed -= Listen;
            TracingContent.SoundPlayer = null;
        }
    }

    [Fact]
    public void A_words_directory_answers_only_for_characters_it_holds()
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-words").FullName;
        // 4eba is the code of 人, so 人 resolves to this folder while 永 has none and gives null.
        Directory.CreateDirectory(Path.Combine(dir, "4eba"));
        try
        {
            TracingContent.UseWordsDirectory(dir);
            Assert.Equal(Path.Combine(dir, "4eba"), TracingContent.WordFolder("人"));
            Assert.Null(TracingContent.WordFolder("永"));
            Assert.Null(TracingContent.WordFolder(""));
        }
        finally
        {
            TracingContent.WordFolder = _ => null;
            Directory.Delete(dir, true);
        }
    }
}
