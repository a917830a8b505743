/*
 * Opens the instructions page in a headless host and checks its translated texts and its
 * scrolling. Each test calls Open, which sets the device language, registers the services and the
 * scene, steps frames and returns the scroll view with its column of sections; Label and Span then
 * read texts and vertical edges from that column. Nothing is drawn, so Layout has to run before
 * positions are read. The language delegate, the services and the localization manager are static
 * state, which Dispose puts back or clears after each test.
 */
using System.Numerics;
using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.Localization;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Zentaro.Localization;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Scenes;

/// <summary>The real "Instructions" scene with the game's own translation tables.</summary>
public sealed class InstructionsSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Read while the test instance is constructed, before Open replaces the static delegate, so
    /// Dispose can restore it.
    /// </summary>
    private readonly Func<string> _savedLanguage = LocalizationService.DeviceLanguage;

    public void Dispose()
    {
        LocalizationService.DeviceLanguage = _savedLanguage;
        Services.RemoveAll(false);
        LocalizationManager.Reset();
        _host.Dispose();
    }

    /// <summary>The page in a language, shown as its transition shows it; its scroll view and its column of sections.</summary>
    private (ScrollRect scroll, RectTransform column) Open(string language)
    {
        LocalizationManager.Reset();
        // The language has to be in place before the service is registered and the scene loads,
        // since the page's texts depend on it.
        LocalizationService.DeviceLanguage = () => language;
        Services.Register(new LocalizationService());
        InstructionsScene.Register();
        SceneManager.LoadSceneAsync(SceneConst.INSTRUCTIONS, LoadSceneMode.Additive);
        _host.StepFrames(2);
        // No transition runs here, so the content is switched on by hand; the frames stepped next
        // let the newly active components start.
        GameObject.Find(SceneConst.INSTRUCTIONS + "Root")!.transform.Find(SceneConst.INSTRUCTIONS + "Canvas")!.Find("Content")!.gameObject.SetActive(true);
        _host.StepFrames(2);
        var scroll = GameObject.Find(InstructionsScene.RulesName)!.GetComponent<ScrollRect>()!;
        Layout(scroll);
        return (scroll, scroll.content!);
    }

    /// <summary>Lays the page out as a drawn frame would (headless, nothing is drawn).</summary>
    private static void Layout(ScrollRect scroll) => LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)scroll.GetComponentInParent<Canvas>()!.transform);

    private static Text Label(RectTransform column, string key) => column.Find(key)!.GetComponent<Text>()!;

    /// <summary>
    /// Corners run from bottom left to top left and onwards, so 0 and 1 give the lower and upper
    /// edge, with Y growing upwards.
    /// </summary>
    private static (float bottom, float top) Span(Transform t)
    {
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        return (corners[0].Y, corners[1].Y);
    }

    [Theory]
    [InlineData("English", "The cards", "Best of 5")]
    [InlineData("Italian", "Le carte", "Al meglio di 5")]
    public void EverySectionOfTheRulesHasItsHeadingAndTextInBothLanguages(string language, string firstHeading, string lengthName)
    {
        var (_, column) = Open(language);
        Assert.Equal(firstHeading, Label(column, "instructions_cards_title").text);
        var keys = new[] { "instructions_cards", "instructions_points", "instructions_trump", "instructions_tricks", "instructions_players", "instructions_end", "instructions_lengths" };
        foreach (var key in keys)
        {
            var heading = Label(column, key + "_title").text;
            var text = Label(column, key).text;
            Assert.False(string.IsNullOrWhiteSpace(heading), key + "_title has no text in " + language);
            // A key shown in place of its missing translation is at most 20 characters long, so it
            // fails the limit of 100.
            Assert.True(text.Length > 100, key + " is missing or short in " + language + ": " + text);
        }
        // the texts name what the set-up screen names
        Assert.Contains(lengthName, Label(column, "instructions_lengths").text);
        // The expected name comes from the localization service, so this check follows the
        // language under test without a literal for each.
        Assert.Contains(Services.Get<ILocalization>().GetLocalizationFor("setup_length_120", Array.Empty<object?>()), Label(column, "instructions_lengths").text);
        Assert.Contains("120", Label(column, "instructions_points").text);
        Assert.Contains("39", Label(column, "instructions_players").text);
    }

    [Fact]
    public void TheRulesScrollUnderTheWheelAndADragToTheirLastLine()
    {
        var (scroll, column) = Open("Italian");
        var view = scroll.viewport!;
        var (viewBottom, viewTop) = Span(view);
        var last = column.Find("instructions_lengths")!;
        // These two checks guard the rest: if the page fitted the view, the scrolling below would
        // prove nothing.
        Assert.True(Span(column).bottom < viewBottom - 500, "the rules fit the page: nothing to scroll");
        Assert.True(Span(last).bottom < viewBottom, "the last section shows before any scrolling");

        // the wheel over the text moves the rules up
        var middle = PointerInput.CenterOf(view);
        var before = column.anchoredPosition.Y;
        PointerInput.Scroll(middle, new Vector2(0, -3));
        _host.StepFrames(2);
        Layout(scroll);
        Assert.True(column.anchoredPosition.Y > before, "the wheel did not move the rules");

        // drags upwards over the text reach the end, where the last line shows whole above the view's lower edge
        for (var i = 0; i < 12; i++)
        {
            // Each drag travels 800 units upwards, 9600 over the twelve, so much longer rules may
            // need more drags.
            PointerInput.Drag(middle - new Vector2(0, 400), middle + new Vector2(0, 400), 10);
            _host.StepSeconds(0.3f);
        }
        Layout(scroll);
        // A normalized position of 0 is the bottom of the content, compared here to two decimals.
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 2);
        var (lastBottom, _) = Span(last);
        Assert.InRange(lastBottom, viewBottom, viewTop);
    }
}
