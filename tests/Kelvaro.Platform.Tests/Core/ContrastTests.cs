using Kelvaro.Platform;

namespace Kelvaro.Platform.Tests.Core;

public class ContrastTests
{
    [Theory]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#FFFFFF", "#767676", 4.54)]   // the lightest grey that passes on white
    [InlineData("#FFFFFF", "#777777", 4.48)]
    [InlineData("#FFFFFF", "#F27A9B", 2.61)]   // white on the pink ribbon: too faint without an outline
    [InlineData("#4A3B5C", "#FFF3D6", 9.19)]   // the alert's ink on its panel
    public void RatiosAreThoseOfTheGuidelines(string a, string b, double expected)
    {
        Assert.Equal(expected, Contrast.Ratio(ColorF.FromHex(a), ColorF.FromHex(b)), 0.01);
        Assert.Equal(Contrast.Ratio(ColorF.FromHex(a), ColorF.FromHex(b)), Contrast.Ratio(ColorF.FromHex(b), ColorF.FromHex(a)));
    }

    [Fact]
    public void AHalfClearColourIsMeasuredOverItsBackground()
    {
        var grey = Contrast.Over(new ColorF(0, 0, 0, 0.5f), ColorF.White);
        Assert.Equal(0.5f, grey.R, 3);
        Assert.True(Contrast.Ratio(grey, ColorF.White) < Contrast.Ratio(ColorF.Black, ColorF.White));
    }
}
