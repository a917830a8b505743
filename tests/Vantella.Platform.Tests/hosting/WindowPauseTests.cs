using Vantella.Platform.Hosting;

namespace Vantella.Platform.Tests.Hosting;

public class WindowPauseTests
{
    [Theory]
    [InlineData(7, true)]     // minimised
    [InlineData(2, true)]     // hidden
    [InlineData(9, false)]    // restored
    [InlineData(8, false)]    // maximised (a minimised window can come back maximised)
    [InlineData(1, false)]    // shown
    [InlineData(13, null)]    // the focus lost: the window is still in front of the player
    [InlineData(12, null)]    // the focus gained
    [InlineData(3, null)]     // exposed
    [InlineData(5, null)]     // resized
    public void OnlyMinimisingHidingAndBringingBackTheWindowSayAnythingOfThePause(byte windowEvent, bool? paused) =>
        Assert.Equal(paused, SdlEvents.PauseOf(windowEvent));
}
