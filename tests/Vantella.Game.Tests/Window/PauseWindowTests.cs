/*
 * Checks, against a real window on a virtual display, which window events reach the game as a
 * pause notice. The parent test hands the body to a child process by method name. In the child,
 * `host.Run` drives the frames while a pool task works the window from outside, polls the
 * recorder's queue and finally asks the engine loop to quit. The evidence is judged after the loop
 * has returned: steps printed, task failures rethrown, then the recorded sequence compared.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Vantella.Game.Tests.Match.Table;
using Vantella.Platform.Engine;
using Vantella.Platform.Hosting;
using Xunit.Abstractions;

namespace Vantella.Game.Tests.Window;

/// <summary>The application's pause comes from the window: hidden is the background, shown again the foreground;
/// another window taking the keyboard changes nothing.</summary>
public class PauseWindowTests
{
    private readonly ITestOutputHelper _output;

    public PauseWindowTests(ITestOutputHelper output) => _output = output;

    /// <summary>Writes down every pause notice the engine gives.</summary>
    private sealed class PauseRecorder : Component
    {
        /// <summary>
        /// The engine's callback adds to this while the player task polls and prints it, so the
        /// queue has to be concurrent. Its order is what the last assertion compares.
        /// </summary>
        public readonly ConcurrentQueue<bool> Heard = new();
        protected override void OnApplicationPause(bool pauseStatus) => Heard.Enqueue(pauseStatus);
    }

    [WindowFact]
    public void HidingTheWindowPausesTheGameAndShowingItResumesIt()
    {
        ChildWindowProcess.Run(typeof(PauseWindowTests), nameof(HideAndShowTheWindowInThisProcess), _output, TimeSpan.FromMinutes(2));
    }

    [ChildWindowFact]
    public void HideAndShowTheWindowInThisProcess()
    {
        using var display = XvfbDisplay.Start();
        Assert.True(display.SkipReason is null, display.SkipReason);
        PauseRecorder? recorder = null;
        Task? player = null;
        var window = new GameWindow(display.Display!, Environment.ProcessId);
        var steps = new List<string>();
        // Polls every 50 ms for a total, not for new notices: 2 after showing the window means the
        // earlier pause plus the resume. A timeout gives false, which the caller turns into a
        // failure.
        bool AfterHeard(int count, TimeSpan within)
        {
            var until = DateTime.UtcNow + within;
            while (DateTime.UtcNow < until)
            {
                if (recorder!.Heard.Count >= count) return true;
                Thread.Sleep(50);
            }
            return false;
        }
        // The 3,600-frame limit ends the loop when an assertion in the player task throws, since
        // the quit is then never posted.
        using (var host = new WindowHost(new WindowHostOptions { quitAfterFrames = 60 * 60, width = 540, height = 960 }))
        {
            host.Started += _ =>
            {
                SceneManager.RegisterScene("PauseStart", _ => recorder = new GameObject("Recorder").AddComponent<PauseRecorder>());
                SceneManager.LoadSceneAsync("PauseStart", LoadSceneMode.Single);
            };
            host.FrameDrawn += h =>
            {
                // Runs after each drawn frame, so the `player` check keeps the task from being
                // started twice; `recorder` stays null until the scene has been built.
                if (player != null || recorder == null || h.framesDrawn < 5) return;
                // the player works the window from outside while the game runs its frames
                player = Task.Run(() =>
                {
                    Assert.True(window.Find(TimeSpan.FromSeconds(20)), "the game's window was not found");
                    // another window takes the keyboard: the game stays in the foreground
                    if (OnPath("xclock"))
                    {
                        using var other = Process.Start(new ProcessStartInfo("xclock") { UseShellExecute = false })!;
                        if (WaitForWindow("xclock", display.Display!) is { } clock)
                        {
                            window.FocusOther(clock);
                            // Leaves a second for a wrongly sent notice to arrive; it would stay
                            // in the queue and break the final comparison.
                            Thread.Sleep(1000);
                            steps.Add("focus elsewhere: [" + string.Join(",", recorder.Heard) + "]");
                        }
                        other.Kill();
                    }
                    window.Hide();
                    Assert.True(AfterHeard(1, TimeSpan.FromSeconds(10)), "hiding the window was not heard");
                    steps.Add("hidden: [" + string.Join(",", recorder.Heard) + "]");
                    window.Show();
                    Assert.True(AfterHeard(2, TimeSpan.FromSeconds(10)), "showing the window was not heard");
                    steps.Add("shown: [" + string.Join(",", recorder.Heard) + "]");
                    // This is a pool thread, so the quit is posted to the engine loop instead of
                    // called here.
                    EngineLoop.Post(Application.Quit);
                });
            };
            host.Run();
        }
        // Printed before the task's result is taken, so the steps reached are visible even when
        // the next line rethrows a failure.
        foreach (var step in steps) _output.WriteLine(step);
        player!.GetAwaiter().GetResult();
        Assert.Equal(new[] { true, false }, recorder!.Heard);
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, name)));

    /// <summary>The id of the newest window of that name on the display, waited for up to 10 seconds.</summary>
    private static string? WaitForWindow(string name, string display)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "search", "--onlyvisible", "--name", name }) start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = display;
            using var p = Process.Start(start)!;
            // Read to the end before waiting for the exit, or a full pipe could block the tool and
            // this wait with it.
            var ids = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            p.WaitForExit();
            if (ids.Length > 0) return ids[^1].Trim();
            Thread.Sleep(100);
        }
        return null;
    }
}
