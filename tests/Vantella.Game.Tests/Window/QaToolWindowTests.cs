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

    private enum Step { Start, Button, Picker, Form, Logs, Sending, Done }

    [WindowFact]
    public void TheToolIsOpenedFilledAndSentFromTheWindow()
    {
        ChildWindowProcess.Run(typeof(QaToolWindowTests), nameof(UseTheToolInThisProcess), _output, TimeSpan.FromMinutes(3));
    }

    /// <summary>The canvas point of a widget's centre.</summary>
    private static Vector2 Centre(Component widget)
    {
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
        MediaPickerPlugin.StartFolder = pictures;

        var shots = new Dictionary<Step, byte[]>();
        int width = 0, height = 0;
        var step = Step.Start;
        var draws = 0;
        QAFennicTool? tool = null;
        QAFennicManager? form = null;
        using (var host = new WindowHost(new WindowHostOptions { quitAfterFrames = 2400, width = 540, height = 960 }))
        {
            host.Started += _ =>
            {
                SceneManager.RegisterScene("QAStart", _ => { });
                SceneManager.LoadSceneAsync("QAStart", LoadSceneMode.Single).completed += _ =>
                {
                    tool = world.Start(ReportPlatform.Asana);
                    form = QAWorld.Reporter(tool).QAFennicManager;
                    Vantella.Platform.Engine.Debug.Log("[MATCH] a log line the report carries");
                    Vantella.Platform.Engine.Debug.LogError("[SAVE] an error line for the error log");
                    step = Step.Button;
                };
            };
            host.FrameDrawn += h =>
            {
                draws++;
                (width, height) = (h.backBufferSize.X, h.backBufferSize.Y);
                if (draws < 4) return;
                draws = 0;
                switch (step)
                {
                    case Step.Button:
                        shots[step] = h.ReadBackBuffer();
                        PointerInput.Click(Centre(form!.openFormButton!.GetComponent<Button>()!));
                        step = Step.Picker;
                        break;
                    case Step.Picker when form!.formPanel!.activeSelf && MediaPickerPlugin.Dialog == null:
                        form.testerNameField!.text = "Anna QA";
                        form.reportTitle!.text = "Cards overlap after a rematch";
                        form.reportStepsToReproduceField!.text = "Play a two-seat game\nChoose rematch";
                        form.reportResultExpectedField!.text = "The new hand is dealt cleanly";
                        form.reportActualResultField!.text = "Two cards stay on the table";
                        form.qaTagToggle!.isOn = true;
                        form.featuresTagDropdown!.value = form.featuresTagDropdown.options.FindIndex(o => o.text == "[MATCHES]");
                        // the media row lies below the three open long texts: the form is dragged up by a text
                        // field first, as a tester scrolls it, and the field takes no keyboard from the drag
                        var addMedia = Centre(GameObject.Find("AddMedia")!.GetComponent<Button>()!);
                        if (addMedia.Y < Centre(GameObject.Find("OpenLogs")!.GetComponent<Button>()!).Y + 150)
                        {
                            var actual = Centre(form.reportActualResultField!);
                            PointerInput.Drag(actual, actual + new Vector2(0, 900), 10);
                            Assert.False(form.reportActualResultField.isFocused);
                            break;
                        }
                        PointerInput.Click(addMedia);
                        break;
                    case Step.Picker when MediaPickerPlugin.Dialog != null:
                        shots[step] = h.ReadBackBuffer();
                        MediaPickerPlugin.Dialog.Choose("crash-screen.png");
                        step = Step.Form;
                        break;
                    case Step.Form when form!.MediaSlots.Count == 1:
                        shots[step] = h.ReadBackBuffer();
                        PointerInput.Click(Centre(GameObject.Find("OpenLogs")!.GetComponent<Button>()!));
                        step = Step.Logs;
                        break;
                    case Step.Logs when form!.LogPages.Any(p => p.gameObject.activeSelf && p.text.Length > 0):
                        shots[step] = h.ReadBackBuffer();
                        form.CloseLogsPanel();
                        PointerInput.Click(Centre(GameObject.Find("Send")!.GetComponent<Button>()!));
                        step = Step.Sending;
                        break;
                    case Step.Sending when QAWorld.Reporter(tool!).Requester.Count == 0 && !QAWorld.Reporter(tool!).IsSending
                                           && world.Server.Requests.Count >= 4:
                        shots[step] = h.ReadBackBuffer();
                        step = Step.Done;
                        h.Exit();
                        break;
                }
            };
            try
            {
                host.Run();
            }
            finally
            {
                Vantella.Core.DontDestroyOnLoadManager.DestroyAll();
            }
        }

        Assert.Equal(Step.Done, step);
        foreach (var (shot, rgba) in shots) ChildWindowProcess.SaveScreenshot(rgba, width, height, "qatool-" + shot.ToString().ToLowerInvariant() + ".png", _output);
        var requests = world.Server.Requests;
        Assert.Equal(new[] { "/api/1.0/tasks", "/api/1.0/sections/SEC1/addTask", "/api/1.0/tasks/T1/attachments", "/api/1.0/tasks/T1/attachments" },
            requests.Select(r => r.Path));
        Assert.Contains("[QA][MATCHES] Cards overlap after a rematch", requests[0].Text);
        Assert.Contains("filename=allLogs", requests[2].Text);
        Assert.Contains("filename=pickedMedia.png", requests[3].Text);

        // the floating button's red in the middle of the screen; the form's dark text on its light sheet
        Assert.True(ChildWindowProcess.Share(shots[Step.Button], width, 250, 290, 460, 500, p => p.r > 180 && p.g < 110) > 0.5, "no floating button");
        Assert.True(ChildWindowProcess.Share(shots[Step.Form], width, 20, 300, 20, 70, p => p.r < 90 && p.g < 90) > 0.03, "no heading on the form");
        Assert.True(ChildWindowProcess.Share(shots[Step.Logs], width, 0, 540, 100, 900, p => p.g > 150 && p.r > 150) > 0.001, "no log text in the viewer");
    }
}
