/*
 * Checks that the default window keeps a 9:16 shape, capped at 540 by 960.
 */
using Vantella.Platform.Hosting;

namespace Vantella.Platform.Tests.Hosting;

public class DefaultWindowSizeTests
{
    [Theory]
    [InlineData(null, 540, 960)]
    [InlineData(1400, 540, 960)]
    [InlineData(1067, 540, 960)]
    [InlineData(1024, 518, 921)]
    [InlineData(728, 368, 655)] // a 1366 x 768 screen with a 40-pixel task bar
    public void TheWindowIsPortraitAndAtMostNineTenthsOfTheUsableHeight(int? usable, int width, int height)
    {
        var size = DefaultWindowSize.For(usable);
        Assert.Equal((width, height), (size.X, size.Y));
        // For 728 usable pixels, nine tenths is 655.2, giving 655 high and 368 wide. Null means an
        // unknown height and has no limit to check.
        if (usable is { } u) Assert.True(size.Y <= u * 0.9f);
    }
}
