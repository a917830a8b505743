/*
 * Exercises the report tool from the outside, with simulated pointer input, stepped frames and a
 * server double that can be told to fail the next requests. The first tests cover the floating
 * button and the form's layout: where things end up after drags, taps and size changes. The later
 * ones send reports and count the requests and log files to see when a report is retried, dropped
 * or finished. Layout and network work advance only as the host is stepped, so each action is
 * followed by stepping before its result is read.
 */
using System.Numerics;
using Vantella.Game.Tests.Framework.Async;
using Vantella.Platform.Device;
using Vantella.Platform.UI;
using com.zentaro.qafennic;
using com.zentaro.qafennic.ui;

namespace Vantella.Game.Tests.QaTool;

/// <summary>The floating button's place and drags, the size-change catcher, the link escaping, the retry
/// back-off and the per-report log files.</summary>
public sealed class ButtonAndRetryTests : IDisposable
{
    private readonly QAWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looks the button up afresh through the reporter, so after a restart it gives the new tool's
    /// button. It needs a started tool.
    /// </summary>
    private static QAFennicButton Button(QAFennicTool tool) => QAWorld.Reporter(tool).QAFennicManager!.openFormButton!.GetComponent<QAFennicButton>()!;

    [Fact]
    public void TheButtonStaysOnScreenFollowsThePointerAndKeepsItsPlaceAcrossRestarts()
    {
        var tool = _world.Start(ReportPlatform.Asana);
        var form = QAWorld.Reporter(tool).QAFennicManager!;
        var button = Button(tool);
        // With nothing stored yet the button starts at the centre of the 1080 by 1920 screen.
        Assert.Equal(new Vector2(540, 960), button.Position);

        // Past the lower-right corner: the centre stays half a button inside.
        PointerInput.Drag(new Vector2(540, 960), new Vector2(2000, -500));
        _world.Host.StepFrames(2);
        Assert.Equal(new Vector2(1080 - 75, 75), button.Position);
        // A drag must not count as a tap, even though it begins on the button.
        Assert.False(form.formPanel!.activeSelf);

        // A drag moves it by exactly the pointer's way, and its place is kept as fractions of the range.
        PointerInput.Drag(new Vector2(1005, 75), new Vector2(1005 - 232.5f, 75 + 442.5f));
        _world.Host.StepFrames(2);
        Assert.Equal(new Vector2(772.5f, 517.5f), button.Position);
        // The centre can move from 75 to 1005 across and from 75 to 1845 up. That gives (772.5 -
        // 75) / 930 = 0.75 and (517.5 - 75) / 1770 = 0.25.
        Assert.Equal(0.75f, Preferences.GetFloat(QAFennicButton.XKey), 3);
        Assert.Equal(0.25f, Preferences.GetFloat(QAFennicButton.YKey), 3);

        tool.TearDown();
        _world.Host.StepFrames(2);
        tool = _world.Start(ReportPlatform.Asana);
        var again = Button(tool);
        // The button is a new object here, so this place can only come from the stored fractions;
        // one decimal allows for float rounding.
        Assert.Equal(772.5f, again.Position.X, 1);
        Assert.Equal(517.5f, again.Position.Y, 1);

        // A tap opens the form.
        PointerInput.Click(again.Position);
        Assert.True(QAWorld.Reporter(tool).QAFennicManager!.formPanel!.activeSelf);
    }

    [Fact]
    public void ASizeChangePutsTheButtonBackAtItsFractions()
    {
        var tool = _world.Start(ReportPlatform.Asana);
        var button = Button(tool);
        // Writing the fractions does not move the button; it stays at the centre until the catcher
        // reports a size change.
        Preferences.SetFloat(QAFennicButton.XKey, 1f);
        Preferences.SetFloat(QAFennicButton.YKey, 0f);
        var catcher = QAWorld.Reporter(tool).QaFennicToolObj!.GetComponent<RotationChangeCatcher>()!;
        // The callback is invoked by hand because the test's screen keeps its size. Fraction 1
        // then gives 75 + 930 = 1005 across, and fraction 0 gives 75 up.
        catcher.OnRectTransformDimensionsChange();
        Assert.Equal(new Vector2(1080 - 75, 75), button.Position);
    }

    [Fact]
    public void ALongTextClosesUnderItsHeaderAndTheOnesBelowMoveUp()
    {
        var tool = _world.Start(ReportPlatform.Asana);
        var form = QAWorld.Reporter(tool).QAFennicManager!;
        form.OpenFormPanel();
        _world.Host.StepFrames(2);
        var steps = form.reportStepsToReproduceField!;
        var expected = (RectTransform)form.reportResultExpectedField!.transform;
        var before = PointerInput.CenterOf(expected).Y;
        var header = steps.transform.parent!.GetComponentsInChildren<Button>().Single(b => b.name == "Header");

        PointerInput.Click(PointerInput.CenterOf((RectTransform)header.transform));
        // Half a second lets the collapse run to its end, so the final layout is measured.
        _world.Host.StepSeconds(0.5f);
        Assert.False(steps.gameObject.activeSelf);
        var collapse = steps.transform.parent!.GetComponent<TextAreaCollapse>()!;
        Assert.True(collapse.IsCollapsed);
        // Screen y grows upwards, so the field below rises by exactly the height that the closed
        // text gives up.
        Assert.Equal(before + (collapse.fieldOpenedSize - collapse.fieldClosedSize), PointerInput.CenterOf(expected).Y, 1);

        PointerInput.Click(PointerInput.CenterOf((RectTransform)header.transform));
        _world.Host.StepSeconds(0.5f);
        Assert.True(steps.gameObject.activeSelf);
        Assert.Equal(before, PointerInput.CenterOf(expected).Y, 1);
        // a tap on the field gives it the keyboard
        PointerInput.Click(PointerInput.CenterOf((RectTransform)steps.transform));
        _world.Host.Step();
        Vantella.Platform.UI.TextInput.Type("typed");
        Assert.Equal("typed", steps.text);
    }

    [Fact]
    public void ADragOverAFieldScrollsTheFormAndATapEditsTheField()
    {
        var tool = _world.Start(ReportPlatform.Asana);
        var form = QAWorld.Reporter(tool).QAFennicManager!;
        form.OpenFormPanel();
        _world.Host.StepFrames(2);
        var field = form.reportResultExpectedField!;
        // The content must exceed the viewport by more than 250, the length of the drags below, or
        // the scroll would hit its end and the exact distances would not hold.
        var scroll = field.GetComponentInParent<ScrollRect>()!;
        // with the three long texts open the fields are taller than the room between the heading and the actions
        Assert.True(scroll.content!.rect.height > scroll.viewport!.rect.height + 250, $"{scroll.content.rect.height} in {scroll.viewport.rect.height}");
        float Y() => PointerInput.CenterOf((RectTransform)field.transform).Y;

        var before = Y();
        var at = PointerInput.CenterOf((RectTransform)field.transform);
        // The drag starts on the field itself, so the field has to leave the gesture to the scroll
        // view and not take the focus.
        PointerInput.Drag(at, at + new Vector2(0, 250), 10);
        _world.Host.StepFrames(2);
        Assert.Equal(before + 250, Y(), 1);
        Assert.False(field.isFocused);
        Assert.Equal("", field.text);

        PointerInput.Click(PointerInput.CenterOf((RectTransform)field.transform));
        _world.Host.Step();
        Assert.True(field.isFocused);
        Vantella.Platform.UI.TextInput.Type("It deals");
        Assert.Equal("It deals", field.text);

        // a drag over the field being edited ends the edit and scrolls the form back
        at = PointerInput.CenterOf((RectTransform)field.transform);
        // The start point was measured again because the first drag moved the field.
        PointerInput.Drag(at, at - new Vector2(0, 250), 10);
        _world.Host.StepFrames(2);
        Assert.False(field.isFocused);
        Assert.Equal(before, Y(), 1);
        // Without focus the typed text must go nowhere.
        Vantella.Platform.UI.TextInput.Type(" more");
        Assert.Equal("It deals", field.text);
    }

    /// <summary>
    /// A space becomes %20 and not a plus sign, and the percent sign is itself escaped to %25; the
    /// slash alone passes through, as in "N/D".
    /// </summary>
    [Theory]
    [InlineData("Jo Bloggs", "Jo%20Bloggs")]
    [InlineData("N/D", "N/D")]
    [InlineData("x\"y'z", "x%22y%27z")]
    [InlineData("a&b#c(d)e%f", "a%26b%23c%28d%29e%25f")]
    public void TheUserNameInTheLinkIsPercentEscapedKeepingSlashes(string name, string escaped) => Assert.Equal(escaped, JsonText.LinkPart(name));

    [Fact]
    public void TheWaitBeforeAnotherTryDoublesAfterEachFailure()
    {
        var tool = _world.Start(ReportPlatform.Asana);
        // Three failures are queued so that each of the three tries below fails and the wait keeps
        // growing.
        _world.Server.FailNext(503, 503, 503);
        QAWorld.FillAndSend(tool);
        int Creates() => _world.Server.Requests.Count(r => r.Path == "/api/1.0/tasks");
        // The wait starts when a try has failed, so the test also needs sending to be over before
        // it moves the clock.
        Assert.True(_world.Host.StepUntilNetwork(() => Creates() == 1 && !QAWorld.Reporter(tool).IsSending));
        var first = QAReporterBase.FirstRetryDelay;
        _world.Host.StepSeconds(first + 0.2f);
        Assert.True(_world.Host.StepUntilNetwork(() => Creates() == 2 && !QAWorld.Reporter(tool).IsSending));
        _world.Host.StepSeconds(first + 0.2f);
        // The same span that released the second try is now too short, because the wait has
        // doubled to twice the first delay.
        Assert.Equal(2, Creates());
        // Together with the step before, this makes 2 x first + 0.2 seconds, just past the doubled
        // wait.
        _world.Host.StepSeconds(first);
        Assert.True(_world.Host.StepUntilNetwork(() => Creates() == 3 && !QAWorld.Reporter(tool).IsSending));
    }

    [Fact]
    public void ARefusedReportDoesNotHoldTheOneBehindIt()
    {
        var tool = _world.Start(ReportPlatform.Asana);
        // A 400 is a final refusal, unlike the 503 used in the other tests, which leads to another
        // try.
        _world.Server.FailNext(400);
        Vantella.Platform.Engine.Debug.Log("a line for the log file");
        QAWorld.FillAndSend(tool, title: "first");
        Assert.Single(Directory.GetFiles(_world.Dir, "allLogs*", SearchOption.AllDirectories));
        QAWorld.FillAndSend(tool, title: "second");
        _world.SendAll(tool);
        var names = _world.Server.Requests.Where(r => r.Path == "/api/1.0/tasks")
            .Select(r => System.Text.Json.JsonDocument.Parse(r.Text).RootElement.GetProperty("data").GetProperty("name").GetString());
        // Each title appears once, so the refused report was not sent again and the second one
        // still went out.
        Assert.Equal(new[] { "[UI] first", "[UI] second" }, names);
        // The follow-up request is made for the accepted report only.
        Assert.Single(_world.Server.Requests, r => r.Path.EndsWith("/addTask"));
        // The refused report's log file went with it; the sent one's after its attach.
        Assert.Empty(Directory.GetFiles(_world.Dir, "allLogs*", SearchOption.AllDirectories));
    }

    [Fact]
    public void EachReportKeepsItsOwnLogFileUntilItIsAttached()
    {
        var tool = _world.Start(ReportPlatform.Asana);
        var reporter = QAWorld.Reporter(tool);
        // One temporary failure keeps the first report waiting, so both reports' log files exist
        // at the same time.
        _world.Server.FailNext(503);
        Vantella.Platform.Engine.Debug.Log("before the first report");
        QAWorld.FillAndSend(tool, title: "first");
        Vantella.Platform.Engine.Debug.Log("before the second report");
        QAWorld.FillAndSend(tool, title: "second");
        // The request count guards against the moment before the first try, when nothing is being
        // sent either.
        Assert.True(_world.Host.StepUntilNetwork(() => !reporter.IsSending && _world.Server.Requests.Count >= 1));
        var logs = Directory.GetFiles(_world.Dir, "allLogs*", SearchOption.AllDirectories);
        Assert.Equal(2, logs.Length);
        // The first report's file was fixed when that report was made, so the later line is
        // missing from that one alone.
        Assert.Single(logs, f => !File.ReadAllText(f).Contains("before the second report"));

        // The first report may be tried again only after its delay has passed.
        _world.Host.StepSeconds(QAReporterBase.FirstRetryDelay + 0.5f);
        _world.SendAll(tool);
        var attached = _world.Server.Requests.Where(r => r.Path.EndsWith("/attachments")).ToList();
        Assert.Equal(2, attached.Count);
        Assert.All(attached, r => Assert.Contains("filename=allLogs", r.Text));
        Assert.Empty(Directory.GetFiles(_world.Dir, "allLogs*", SearchOption.AllDirectories));
    }
}
