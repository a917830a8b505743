/*
 * Drives UI controls and the fade animation as a user or calling code would, then reads back their
 * state. Apart from the UIEvent test, each test opens a HeadlessHost before it builds a canvas,
 * and disposes it on exit. Controls are placed with UiFixture and clicked at points measured from
 * the canvas centre. Listeners append to local lists or counters, so the asserts cover the number
 * and order of notifications as well as the final values.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace Vantella.Platform.Tests.Ui;

public class ControlTests
{
    /// <summary>
    /// The 100x100 image is the click area, and the smaller check image is its child, assigned as
    /// the graphic that the toggle shows or hides. A null group leaves the toggle independent of
    /// others.
    /// </summary>
    private static Toggle NewToggle(Transform parent, string name, Vector2 pos, ToggleGroup? group = null)
    {
        var image = UiFixture.NewImage(name, parent, pos, new Vector2(100, 100));
        var toggle = image.gameObject.AddComponent<Toggle>();
        var check = UiFixture.NewImage(name + " check", image.transform, Vector2.Zero, new Vector2(50, 50));
        toggle.graphic = check;
        toggle.group = group;
        return toggle;
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsCheckMark()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var toggle = NewToggle(canvas.transform, "t", Vector2.Zero);
        var changes = new List<bool>();
        toggle.onValueChanged.AddListener(changes.Add);

        PointerInput.Click(UiFixture.AtCentre());
        Assert.True(toggle.isOn);
        Assert.Equal(1f, toggle.graphic!.fadeAlpha);
        PointerInput.Click(UiFixture.AtCentre());
        Assert.False(toggle.isOn);
        Assert.Equal(0f, toggle.graphic.fadeAlpha);
        // Changes the state without raising onValueChanged, which is why the list below still
        // holds just the two clicks.
        toggle.SetIsOnWithoutNotify(true);

        Assert.Equal(new[] { true, false }, changes);
    }

    [Fact]
    public void GroupKeepsExactlyOneToggleOnUnlessSwitchOffIsAllowed()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var a = NewToggle(canvas.transform, "a", new Vector2(-200, 0), group);
        var b = NewToggle(canvas.transform, "b", new Vector2(200, 0), group);
        var log = new List<string>();
        a.onValueChanged.AddListener(v => log.Add("a" + v));
        b.onValueChanged.AddListener(v => log.Add("b" + v));

        // Setting isOn in code notifies just as a click does, so "aTrue" opens the log. The click
        // on b then switches a off before b reports itself: "aFalse", "bTrue".
        a.isOn = true;
        PointerInput.Click(UiFixture.AtCentre(200, 0));
        Assert.False(a.isOn);
        Assert.True(b.isOn);
        PointerInput.Click(UiFixture.AtCentre(200, 0)); // the only one on stays on
        Assert.True(b.isOn);
        Assert.Same(b, group.GetFirstActiveToggle());

        // The same click that was refused above now turns b off and adds "bFalse". The refused
        // click left no entry in the log.
        group.allowSwitchOff = true;
        PointerInput.Click(UiFixture.AtCentre(200, 0));
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(new[] { "aTrue", "aFalse", "bTrue", "bFalse" }, log);
    }

    /// <summary>
    /// The 600x200 track is centred, so a horizontal offset of 150 gives (150 + 300) / 600 = 0.75,
    /// mirrored to 0.25 from right to left. Vertically, -50 gives (-50 + 100) / 200 = 0.25. With
    /// whole numbers, 140 gives about 0.73, which rounds to 1.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, false, 150f, 0f, 0.75f)]
    [InlineData(Slider.Direction.RightToLeft, false, 150f, 0f, 0.25f)]
    [InlineData(Slider.Direction.BottomToTop, false, 0f, -50f, 0.25f)]
    [InlineData(Slider.Direction.LeftToRight, true, 140f, 0f, 1f)]
    public void SliderFollowsThePointerAlongItsTrack(Slider.Direction direction, bool whole, float dx, float dy, float expected)
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var track = UiFixture.NewImage("slider", canvas.transform, Vector2.Zero, new Vector2(600, 200));
        var slider = track.gameObject.AddComponent<Slider>();
        var fill = new GameObject("fill", track.transform).AddComponent<RectTransform>();
        // With no size of its own, the fill's extent comes from its anchors alone, which the
        // slider moves.
        fill.sizeDelta = Vector2.Zero;
        slider.fillRect = fill;
        slider.direction = direction;
        slider.minValue = 0;
        slider.maxValue = 1;
        slider.wholeNumbers = whole;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        PointerInput.Click(UiFixture.AtCentre(dx, dy));
        Assert.Equal(expected, slider.value, 3);
        // Single throws unless the click raised exactly one notification.
        Assert.Equal(expected, values.Single(), 3);
        // The fill grows from the side where the value is lowest. From right to left its left
        // anchor moves, so 0.25 puts anchorMin.X at 0.75.
        var stretch = direction == Slider.Direction.RightToLeft ? 1f - fill.anchorMin.X
                    : direction == Slider.Direction.BottomToTop ? fill.anchorMax.Y : fill.anchorMax.X;
        Assert.Equal(expected, stretch, 3);
    }

    [Fact]
    public void SliderClampsAndRoundsValuesSetInCode()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var slider = UiFixture.NewImage("s", canvas.transform, Vector2.Zero, new Vector2(600, 50)).gameObject.AddComponent<Slider>();
        slider.minValue = 1;
        slider.maxValue = 5;
        slider.wholeNumbers = true;
        // Rounds to the nearest whole number, 4. The 99 below is clamped to the maximum of 5,
        // which is (5 - 1) / (5 - 1) = 1 when normalised.
        slider.value = 3.6f;
        Assert.Equal(4f, slider.value);
        slider.value = 99;
        Assert.Equal(5f, slider.value);
        Assert.Equal(1f, slider.normalizedValue);
    }

    [Fact]
    public void CopyOfAButtonHasItsOwnListenersAndGraphic()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var template = UiFixture.NewButton("template", canvas.transform, Vector2.Zero, new Vector2(200, 100));
        int onTemplate = 0, onCopy = 0;
        template.onClick.AddListener(() => onTemplate++);
        var copy = EngineObject.Instantiate(template.gameObject, canvas.transform).GetComponent<Button>()!;
        copy.onClick.AddListener(() => onCopy++);
        // Both buttons lie at the centre. With the template inactive, the click can reach only the
        // copy.
        template.gameObject.SetActive(false);

        PointerInput.Click(UiFixture.AtCentre());
        Assert.Equal((0, 1), (onTemplate, onCopy));
        // The copied reference must point to the copy's own Image, not back to the template's.
        Assert.Same(copy.GetComponent<Image>(), copy.targetGraphic);
    }

    [Fact]
    public void ListenerAddedDuringAnInvokeRunsFromTheNextOne()
    {
        var e = new UIEvent();
        int late = 0;
        // The outer listener adds another one on each invoke. Two are registered after the second
        // invoke, but just the one from the first has run, so late is 1.
        e.AddListener(() => e.AddListener(() => late++));
        e.Invoke();
        Assert.Equal(0, late);
        e.Invoke();
        Assert.Equal(1, late);
    }
}

public class AnimationTests
{
    [Fact]
    public void NamedClipPlaysInFrameTimeAndEndsOnItsLastPose()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.NewCanvas();
        var toast = UiFixture.NewRect("toast", canvas.transform, Vector2.Zero, new Vector2(300, 100));
        var animation = toast.gameObject.AddComponent<Animation>();
        animation.AddClip(AnimationClip.Fade("ToastFadeIn", 0.5f, 0f, 1f));
        animation.AddClip(AnimationClip.Fade("ToastFadeOut", 0.5f, 1f, 0f));

        Assert.True(animation.Play("ToastFadeIn"));
        var group = toast.GetComponent<CanvasGroup>()!;
        // Play applies the first pose at once, so alpha is 0 before any frame has passed.
        Assert.Equal(0f, group.alpha);
        host.StepSeconds(0.25f);
        Assert.InRange(group.alpha, 0.4f, 0.6f);
        // The total of 0.55 s overshoots the 0.5 s clip, so alpha must stop at the end value and
        // playback must finish.
        host.StepSeconds(0.3f);
        Assert.Equal(1f, group.alpha);
        Assert.False(animation.isPlaying);

        // An unknown name returns false and leaves the current clip as it was.
        Assert.False(animation.Play("Missing"));
        Assert.Equal("ToastFadeIn", animation.clip!.name);
    }
}
