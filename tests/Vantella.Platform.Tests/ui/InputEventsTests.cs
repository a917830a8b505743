/*
 * Feeds window events to InputEvents and checks what buttons, the EventSystem and Input report
 * after the headless host steps. Events are queued when they arrive and take effect in a later
 * Step, so each test sends its events first, steps, and then asserts. Clicks are collected in the
 * list of a ClickBoard.
 */
using System.Numerics;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;

namespace Vantella.Platform.Tests.Ui;

/// <summary>Presses and releases that the window reports between two frames, however short, reach the next frame.</summary>
public class InputEventsTests
{
    /// <summary>
    /// InputEvents works in screen pixels, so the canvas point is converted first.
    /// </summary>
    private static Vector2 Pixel(float dx = 0, float dy = 0) => ScreenViewport.CanvasToScreen(UiFixture.AtCentre(dx, dy));

    [Fact]
    public void APressAndReleaseWithinOneFrameIsOneClickAtThePressPosition()
    {
        using var host = new HeadlessHost();
        var clicks = ClickBoard.OneButton("card").Clicks;
        host.Step();

        InputEvents.PointerDown(Pixel());
        // The pointer leaves before the release, yet the click still counts because both fall
        // within one frame.
        InputEvents.PointerMove(Pixel(300, 0));
        InputEvents.PointerUp(Pixel(300, 0));
        Assert.Empty(clicks);
        host.Step();

        Assert.Single(clicks);
        Assert.False(EventSystem.current.IsPressed(EventSystem.MousePointerId));
        // Further frames must not replay the queued events.
        host.StepFrames(3);
        Assert.Single(clicks);
    }

    [Fact]
    public void SeveralQuickClicksBetweenTwoFramesAreEachCountedInOrder()
    {
        using var host = new HeadlessHost();
        var clicks = ClickBoard.LeftAndRight().Clicks;
        host.Step();

        foreach (var dx in new[] { -200f, 200f, -200f })
        {
            InputEvents.PointerDown(Pixel(dx));
            InputEvents.PointerUp(Pixel(dx));
        }
        host.Step();

        Assert.Equal(new[] { "left", "right", "left" }, clicks);
    }

    [Fact]
    public void APressHeldOverFramesIsReleasedWhereThePointerIs()
    {
        using var host = new HeadlessHost();
        var clicks = ClickBoard.OneButton("b").Clicks;

        InputEvents.PointerDown(Pixel());
        host.Step();
        Assert.True(EventSystem.current.IsPressed(EventSystem.MousePointerId));
        // The press was already delivered by the previous step, so this release is judged at its
        // own position, away from the button, and gives no click.
        InputEvents.PointerUp(Pixel(0, 400));
        host.Step();

        Assert.Empty(clicks);
    }

    [Fact]
    public void AKeyTappedWithinOneFrameReadsAsDownInTheNextAndUpInTheOneAfter()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        InputEvents.KeyDown(KeyCode.Escape);
        InputEvents.KeyUp(KeyCode.Escape);

        host.Step();
        // Down and up each last a single frame, so they have to be read straight after their own
        // step.
        if (Input.backKeyDown) seen.Add("down");
        host.Step();
        if (Input.GetKeyUp(KeyCode.Escape)) seen.Add("up");
        host.Step();
        if (Input.backKeyDown || Input.GetKey(KeyCode.Escape)) seen.Add("again");

        Assert.Equal(new[] { "down", "up" }, seen);
    }

    [Fact]
    public void LosingTheFocusReleasesWhatIsPressed()
    {
        using var host = new HeadlessHost();
        InputEvents.KeyDown(KeyCode.LeftShift);
        InputEvents.PointerDown(Pixel());
        host.Step();
        Assert.True(Input.GetKey(KeyCode.LeftShift));

        // No key-up or pointer-up is sent. Losing the focus has to release both by the next step.
        InputEvents.FocusLost();
        host.Step();

        Assert.False(Input.GetKey(KeyCode.LeftShift));
        Assert.False(EventSystem.current.IsPressed(EventSystem.MousePointerId));
    }
}
