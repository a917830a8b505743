using System.Diagnostics;
using System.Globalization;
using Vantella.Benches;
using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.Hosting;
using Vantella.Scenes;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.ShellBench;

/// <summary>
/// The start of the game in its real window on a fresh data folder: the time from process start to the first
/// frame that shows something and to Home (open, its cascade finished; the consent layer of a fresh device is
/// accepted and an ad closed as a player would, as soon as they show), then the CPU time of the whole process
/// per frame while Home waits and while a two-seat game is dealt. Starts its own Xvfb when no DISPLAY is set.
/// Usage: dotnet run -c Release --project bench/Vantella.ShellBench [-- --frames N]
/// </summary>
public static class Program
{
    /// <summary>Samples the process's CPU time at each frame's update.</summary>
    private sealed class FrameProbe : Component
    {
        public static readonly List<double> Samples = new();
        public static bool Recording;
        private TimeSpan _last;

        protected override void Update()
        {
            var now = Process.GetCurrentProcess().TotalProcessorTime;
            if (Recording && _last != TimeSpan.Zero) Samples.Add((now - _last).TotalMilliseconds);
            _last = now;
        }
    }

    public static int Main(string[] args)
    {
        var frames = 300;
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);

        using (var display = Display.Ensure())
        {
            if (display.Problem is not null)
            {
                Console.Error.WriteLine(display.Problem);
                return 1;
            }
            // The times count from the start of the process that opens the window, not from the start of a
            // display server: with a display of its own the bench runs the game in a child process once it is up.
            if (display.IsOwn) return RunAgain(args);
        }
        var data = Path.Combine(Path.GetTempPath(), "vantella-shell-bench-" + Guid.NewGuid().ToString("N"));
        Environment.SetEnvironmentVariable("VANTELLA_DATA_DIR", data);
        Environment.SetEnvironmentVariable("VANTELLA_QUIET_CONSOLE", "1");
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double firstFrame = -1, home = -1, lastClick = double.NegativeInfinity;
        string phase = "start";
        var homeSamples = new List<double>();
        var dealSamples = new List<double>();
        var phaseFrames = 0;
        try
        {
            using var host = GameStartup.CreateWindowHost(new WindowHostOptions { title = "Vantella" });
            FirstFrame.Watch(host, seconds => firstFrame = seconds);
            host.Started += _ =>
            {
                var probe = new GameObject("FrameProbe");
                Vantella.Core.DontDestroyOnLoadManager.DontDestroyOnLoad(probe);
                probe.AddComponent<FrameProbe>();
            };
            host.FrameDrawn += h =>
            {
                var seconds = (DateTime.UtcNow - started).TotalSeconds;
                var navigator = Services.GetIfRegistered<INavigator>();
                // what a fresh device shows over the game (the consent layer, the launch's ad), answered as a player does
                if (seconds - lastClick > 0.5 && (PlayerClicks.AcceptConsent() || PlayerClicks.CloseAd() != null)) lastClick = seconds;
                switch (phase)
                {
                    case "start":
                        if (navigator?.CurrentPanel == SceneConst.HOME && !navigator.IsNavigating && GameObject.Find("HomeContent")?.activeInHierarchy == true)
                        {
                            home = seconds;
                            phase = "home";
                            FrameProbe.Samples.Clear();
                            FrameProbe.Recording = true;
                        }
                        break;
                    case "home":
                        // let the cascade settle, then sample
                        if (FrameProbe.Samples.Count >= frames + 60)
                        {
                            homeSamples.AddRange(FrameProbe.Samples.Skip(60));
                            FrameProbe.Samples.Clear();
                            phase = "deal";
                            navigator!.OpenAsync(SceneConst.MATCH, new StartMatchCtx(Enums.MatchType.SinglePlayer, Enums.MatchLength.Single, 2));
                        }
                        break;
                    case "deal":
                        // the panel change and the first deal with its refill animations: about three seconds
                        if (++phaseFrames >= 180)
                        {
                            dealSamples.AddRange(FrameProbe.Samples);
                            FrameProbe.Recording = false;
                            h.Exit();
                        }
                        break;
                }
                if (seconds > 120) h.Exit();
            };
            host.Run();
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }

        Console.WriteLine($"process start to first frame: {firstFrame * 1000:F0} ms");
        Console.WriteLine($"process start to Home:        {home * 1000:F0} ms");
        Print("CPU per frame at Home", homeSamples);
        Print("CPU per frame during a deal", dealSamples);
        return home > 0 ? 0 : 1;
    }

    /// <summary>This bench once more in a child process (on the display now set), its output passed through; its exit code.</summary>
    private static int RunAgain(string[] args)
    {
        var self = typeof(Program).Assembly.Location;
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(self);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        child.WaitForExit();
        return child.ExitCode;
    }

    private static void Print(string what, List<double> samples)
    {
        if (samples.Count == 0)
        {
            Console.WriteLine($"{what}: no frames");
            return;
        }
        var sorted = samples.OrderBy(v => v).ToArray();
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        Console.WriteLine($"{what}: median {At(0.5):F2} ms, p99 {At(0.99):F2} ms over {sorted.Length} frames (all threads)");
    }
}
