/*
 * Opens book 1 for a profile without played levels and waits until the fly-over is done and the
 * figure rests on cell 0.
 */
using Kelvaro.Platform;

namespace Kelvaro.Tests.Map;

public sealed class MapJourneyTests
{
    [Fact]
    public void A_new_child_opens_a_book_sees_the_fly_over_and_the_figure_walks_to_the_first_level()
    {
        using var h = new MapHarness();
        var m = h.OpenMap("1");
        Assert.True(m._isFirstPlay);
        Assert.Equal(-1, m.currentLevel);
        h.Settle(m);
        Assert.Equal(0, m.currentLevel);
        Assert.Equal(0f, m._gmScrollable.Rect.AnchoredPosition.Y, 1);
    }
}
