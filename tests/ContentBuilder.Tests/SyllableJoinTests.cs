/*
 * Checks the sample arithmetic of joining syllables into words and words into one sound. Constant
 * signals make each region of the result recognisable by its value, so lengths, crossfade and
 * pause can be read straight from the array.
 */
using Xunit;

namespace Kelvaro.ContentBuilder.Tests;

public class SyllableJoinTests
{
    const int Rate = 1000; // 30 samples of crossfade, 120 of pause

    static float[] Constant(int n, float v) => Enumerable.Repeat(v, n).ToArray();

    [Fact]
    public void Syllables_of_a_word_overlap_by_the_crossfade_and_words_are_parted_by_the_pause()
    {
        var joined = SyllableJoin.Join([[Constant(200, 1), Constant(200, -1)], [Constant(100, 0.5f)]], Rate);
        // 200 + 200 - 30 gives a first word of 370 samples; 120 of pause and 100 of the second
        // word make 590.
        Assert.Equal(200 + 200 - 30 + 120 + 100, joined.Length);
        Assert.All(joined[..170], v => Assert.Equal(1, v));
        // the crossfade runs from the first syllable to the second
        var fade = joined[170..200];
        // Compares neighbouring samples: from 1 down to -1, each must be lower than the one
        // before.
        Assert.True(fade.Zip(fade.Skip(1)).All(p => p.Second < p.First), "the crossfade falls steadily");
        Assert.InRange(fade[0], 0.9f, 1f);
        Assert.InRange(fade[^1], -1f, -0.9f);
        Assert.All(joined[200..370], v => Assert.Equal(-1, v));
        Assert.All(joined[370..490], v => Assert.Equal(0, v));
        Assert.All(joined[490..], v => Assert.Equal(0.5f, v));
    }

    [Fact]
    public void A_syllable_shorter_than_the_crossfade_keeps_half_of_itself_and_nothing_is_lost_at_the_edges()
    {
        // Half of the 20-sample syllable is 10, less than the usual 30, so the overlap shrinks to
        // 10 and the result is 110 samples.
        var joined = SyllableJoin.Join([[Constant(100, 1), Constant(20, -1)]], Rate);
        Assert.Equal(100 + 20 - 10, joined.Length);
        Assert.Equal(-1, joined[^1]);
        Assert.Empty(SyllableJoin.Join([], Rate));
        // A word without syllables adds no pause either, so the length stays 50.
        Assert.Equal(50, SyllableJoin.Join([[], [Constant(50, 1)]], Rate).Length);
    }
}
