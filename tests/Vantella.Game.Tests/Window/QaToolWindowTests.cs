/*
 * Drives the QA report tool with pointer input in a real window, inside a child process started by
 * the parent test. The steps are queued first, each with a condition to wait for, an optional
 * check of the picture and an action or a repeated attempt. The host then loads a scene, and its
 * completion callback fills in `tool` and `form`, which releases the first step. The last step
 * reads the requests recorded by the loopback server.
 */
using System.Numerics;
using Vantella.Game.Tests.Match.Opponents;
using Vantella.Game.Tests.Match.Table;
using Vantella.Game.Tests.QaTool;
using Vantella.Platform.Engine;
using Vantella.Platform.Hosting;
using Vantella.Platform.Sdk.Media;
using Vantella.Platform.UI;
using Xunit.Abstractions;
using com.zentaro.qafennic;

namespace Vantella.Game.Tests.Window;

/// <summary>The QA tool in a real window: the floating button, the form filled in, a picture picked in the
/// file dialog, the log viewer, and the report sent to a loopback tracker.</summary>
public class QaToolWindowTests
{
    private readonly ITestOutputHelper _output;

    public QaToolWindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void TheToolIsOpenedFilledAndSentFromTheWindow()
    {
        ChildWindowProcess.Run(typeof(QaToolWindowTests), nameof(UseTheToolInThisProcess), _output, TimeSpan.FromMinutes(3));
    }

    /// <summary>The canvas point of a widget's centre.</summary>
    private static Vector2 Centre(Component widget)
    {
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre: (100, 200) and
        // (300, 260) give (200, 230).
        var corners = new Vector3[4];
        ((RectTransform)widget.transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    [ChildWindowFact]
    public void UseTheToolInThisProcess()
    {
        using var display = XvfbDisplay.Start();
        Assert.True(display.SkipReason is null, display.SkipReason);
        using var world = new QAWorld(headless: false);
        var pictures = Path.Combine(world.Dir, "pictures");
        Directory.CreateDirectory(pictures);
        File.WriteAllBytes(Path.Combine(pictures, "crash-screen.png"), new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3, 4 });
        File.WriteAllBytes(Path.Combine(pictures, "replay.mp4"), new byte[] { 0, 0, 0, 0x18, 0x66, 0x74, 0x79, 0x70 });
        // Set before any dialog opens, so that the later step can choose the picture by its bare
        // file name.
        MediaPickerPlugin.StartFolder = pictures;

        // Both are captured by the steps below while still null and are assigned when the scene
        // has loaded; only the first step's wait guards against that.
        QAFennicTool? tool = null;
        QAFennicManager? form = null;
        // Looked up anew on each call, because dragging the form moves its buttons.
        static Vector2 CentreOf(string button) => Centre(GameObject.Find(button)!.GetComponent<Button>()!);
        var steps = new WindowSteps("qatool-", _output) { Every = 4 };
        // the floating button's red in the middle of the screen
        steps.Add("the floating button", wait: () => form != null, shot: "button",
            check: shot => Assert.True(shot.Share(250, 290, 460, 500, p => p.r > 180 && p.g < 110) > 0.5, "no floating button"),
            act: () => PointerInput.Click(Centre(form!.openFormButton!.GetComponent<Button>()!)));
        steps.Add("the form filled in and its media button pressed", wait: () => form!.formPanel!.activeSelf || MediaPickerPlugin.Dialog != null,
            attempt: () =>
            {
                // Only an open dialog finishes this step. Every other pass returns false and is
                // tried again, setting the same values in the fields, so repeats do no harm.
                if (MediaPickerPlugin.Dialog != null) return true;
                form!.testerNameField!.text = "Anna QA";
                form.reportTitle!.text = "Cards overlap after a rematch";
                form.reportStepsToReproduceField!.text = "Play a two-seat game\nChoose rematch";
                form.reportResultExpectedField!.text = "The new hand is dealt cleanly";
                form.reportActualResultField!.text = "Two cards stay on the table";
                form.qaTagToggle!.isOn = true;
                // Chosen by its text, so the order of the options does not matter. With the toggle
                // above it accounts for the "[QA][MATCHES]" prefix expected in the first request.
                form.featuresTagDropdown!.value = form.featuresTagDropdown.options.FindIndex(o => o.text == "[MATCHES]");
                // the media row lies below the three open long texts: the form is dragged up by a text
                // field first, as a tester scrolls it, and the field takes no keyboard from the drag
                var addMedia = CentreOf("AddMedia");
                // Y grows upwards here. With OpenLogs at 80, an AddMedia at 200 is under the limit
                // of 230 and the form is dragged up; from 230 on it is clicked.
                if (addMedia.Y < CentreOf("OpenLogs").Y + 150)
                {
                    var actual = Centre(form.reportActualResultField!);
                    PointerInput.Drag(actual, actual + new Vector2(0, 900), 10);
                    Assert.False(form.reportActualResultField.isFocused);
                    // Ends the pass after the drag, so the next one measures the moved layout
                    // before clicking.
                    return false;
                }
                PointerInput.Click(addMedia);
                return false;
            });
        steps.Add("a picture picked in the file dialog", wait: () => MediaPickerPlugin.Dialog != null, shot: "picker",
            act: () => MediaPickerPlugin.Dialog!.Choose("crash-screen.png"));
        // the form's dark text on its light sheet
        steps.Add("the picture on the form", wait: () => form!.MediaSlots.Count == 1, shot: "form",
            check: shot => Assert.True(shot.Share(20, 300, 20, 70, p => p.r < 90 && p.g < 90) > 0.03, "no heading on the form"),
            act: () => PointerInput.Click(CentreOf("OpenLogs")));
        // Text covers little of the viewer, hence the low threshold: the region is 540 by 800, and
        // 0.001 of its 432,000 pixels is 432.
        steps.Add("the log viewer", wait: () => form!.LogPages.Any(p => p.gameObject.activeSelf && p.text.Length > 0), shot: "logs",
            check: shot => Assert.True(shot.Share(0, 540, 100, 900, p => p.g > 150 && p.r > 150) > 0.001, "no log text in the viewer"),
            act: () =>
            {
                // The viewer is closed first, so that the click lands on the form's Send button.
                form!.CloseLogsPanel();
                PointerInput.Click(CentreOf("Send"));
            });
        // An idle reporter alone proves nothing, as it is idle before sending too; the count of 4
        // shows that the requests were made. A fifth request would pass this wait but fail the
        // exact list below.
        steps.Add("the report sent", wait: () => QAWorld.Reporter(tool!).Requester.Count == 0 && !QAWorld.Reporter(tool!).IsSending && world.Server.Requests.Count >= 4,
            shot: "sending",
            check: _ =>
            {
                var requests = world.Server.Requests;
                // The order matters: the task is created first, then put in its section, then
                // given its attachments, and the checks below index into this sequence.
                Assert.Equal(new[] { "/api/1.0/tasks", "/api/1.0/sections/SEC1/addTask", "/api/1.0/tasks/T1/attachments", "/api/1.0/tasks/T1/attachments" },
                    requests.Select(r => r.Path));
                Assert.Contains("[QA][MATCHES] Cards overlap after a rematch", requests[0].Text);
                Assert.Contains("filename=allLogs", requests[2].Text);
                // The picture goes out under this fixed name, not as the crash-screen.png that was
                // picked.
                Assert.Contains("filename=pickedMedia.png", requests[3].Text);
            });
        using (var host = new WindowHost(new WindowHostOptions { quitAfterFrames = 2400, width = 540, height = 960 }))
        {
            host.Started += _ =>
            {
                SceneManager.RegisterScene("QAStart", _ => { });
                SceneManager.LoadSceneAsync("QAStart", LoadSceneMode.Single).completed += _ =>
                {
                    // Started only once the scene load has completed; assigning `form` on the next
                    // line lets the steps begin.
                    tool = world.Start(ReportPlatform.Asana);
                    form = QAWorld.Reporter(tool).QAFennicManager;
                    // Gives the log viewer and the log attachment lines to carry, one of them an
                    // error.
                    Vantella.Platform.Engine.Debug.Log("[MATCH] a log line the report carries");
                    Vantella.Platform.Engine.Debug.LogError("[SAVE] an error line for the error log");
                };
            };
            try
            {
                steps.Run(host);
            }
            finally
            {
                // Runs even when a step fails, and before the host is disposed, since this block
                // sits inside its using.
                Vantella.Core.DontDestroyOnLoadManager.DestroyAll();
            }
        }
    }
}
