using System.Diagnostics;
using System.Numerics;
using Vantella.Game.Tests.Window;
using Vantella.Platform.Tests.Net;
using Xunit.Abstractions;
using Frame = Vantella.Game.Tests.Window.ScreenFrame;

namespace Vantella.Game.Tests.Scenes;

/// <summary>
/// The executable as a player meets it: launched under Xvfb with a fresh data folder and the analytics
/// collector on loopback, clicked through Home and the single-player screen into a two-seat game, played
/// to the end by clicking the user's cards, the end-of-match screen's rematch, and a screenshot of each
/// screen (plus frame sequences of the start and the card growing into the set-up screen) in
/// artifacts/screenshots.
/// </summary>
public sealed class GameWindowTests
{
    private readonly ITestOutputHelper _output;
    public GameWindowTests(ITestOutputHelper output) => _output = output;

    // places on the canvas, from the scenes' layout
    private static readonly Vector2 SingleCard = new(540, 1260), OnlineCard = new(540, 850);
    private static readonly Vector2 OneGame = new(240, 1280), TwoPlayers = new(240, 980), Play = new(540, 770);
    // the buttons' middles, and points on them clear of their labels
    private static readonly Vector2 Rematch = new(730, 150), Exit = new(250, 150), RematchPaint = new(580, 150), ExitPaint = new(100, 150);
    private static readonly Vector2 TableCorner = new(8, 8);
    private static readonly float[] HandX = { 305, 422, 540, 657, 775 };
    private const float HandY = 270;

    private static bool Red((int r, int g, int b) p) => p.r > p.g + 60 && p.r > p.b + 40;
    private static bool Blue((int r, int g, int b) p) => p.b > p.r + 40;
    private static bool Green((int r, int g, int b) p) => p.g > p.r + 30 && p.g > p.b + 10;
    private static bool Wood((int r, int g, int b) p) => p.r > p.g && p.g > p.b && p.r > 60;
    private static bool Near((int r, int g, int b) p, (int r, int g, int b) q) => Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) < 45;
    private static readonly (int, int, int) WineButton = (140, 33, 46), LeafButton = (41, 115, 66), NightBox = (18, 51, 33);
    /// <summary>The interstitial's close button (its card is centred, 900 x 1400, the button at (370, 620) from the middle)
    /// and a point on it clear of its "X".</summary>
    private static readonly Vector2 CloseAd = new(540 + 370, 960 + 620), CloseAdPaint = new(540 + 370 - 45, 960 + 620 + 40);
    private static bool Dark((int r, int g, int b) p) => p.r < 60 && p.g < 60 && p.b < 60;

    /// <summary>The consent layer's "Accept all" (its first layer's panel is centred at (540, 520), 1020 x 960).</summary>
    private static readonly Vector2 AcceptAll = new(30 + 510 + 245, 40 + 960 - 640), AcceptAllPaint = new(30 + 510 + 245 - 180, 40 + 960 - 640);
    private static readonly (int, int, int) AcceptAllButton = (23, 92, 199);

    // low in the box, clear of the rows, the buttons and the achievement popup at the top
    private static readonly Vector2 EndBox = new(90, 320);

    [WindowFact]
    public void APlayerGoesFromHomeThroughATwoSeatGameToTheRematch()
    {
        using var display = XvfbDisplay.Start();
        Assert.True(display.SkipReason is null, display.SkipReason);
        if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool"))
            throw new InvalidOperationException("xdotool is missing; ./test.sh installs it");
        var window = new GameWindow(display.Display!);
        var data = Path.Combine(Path.GetTempPath(), "vantella-game-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var shots = Path.Combine(RepositoryRoot(), "artifacts", "screenshots", "game");
        Directory.CreateDirectory(shots);
        var collected = 0;
        using var collector = new Vantella.Platform.Tests.Net.LoopbackHttpServer(async (request, response) =>
        {
            Interlocked.Increment(ref collected);
            await Vantella.Platform.Tests.Net.LoopbackHttpServer.WriteAsync(response, 200, "{}");
        });

        var output = new System.Text.StringBuilder();
        Process Launch()
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vantella.dll"));
            start.Environment["DISPLAY"] = display.Display;
            start.Environment["VANTELLA_DATA_DIR"] = data;
            start.Environment["VANTELLA_ANALYTICS_ENDPOINT"] = collector.Url;
            start.Environment["VANTELLA_QUIET_CONSOLE"] = "1";
            var process = Process.Start(start)!;
            process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return process;
        }
        void Stop(Process process)
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(10000);
            }
            process.Dispose();
        }
        var game = Launch();
        try
        {
            Assert.True(window.Find(TimeSpan.FromSeconds(60)), "the game window did not appear");
            _output.WriteLine($"window {window.W} x {window.H}");
            Frame Shot(string name)
            {
                var frame = window.Capture();
                Save(frame, Path.Combine(shots, name + ".png"));
                return frame;
            }
            var skipFrame = false;
            Frame WaitFor(string what, Func<Frame, bool> seen, double seconds, string? sequence = null)
            {
                var until = DateTime.UtcNow.AddSeconds(seconds);
                var n = 0;
                while (DateTime.UtcNow < until)
                {
                    var frame = window.Capture();
                    skipFrame = false;
                    var done = seen(frame);
                    if (sequence != null && n < 40 && !skipFrame) Save(frame, Path.Combine(shots, $"{sequence}-{n++:00}.png"));
                    if (done) return frame;
                    Thread.Sleep(40);
                }
                Save(window.Capture(), Path.Combine(shots, "timeout.png"));
                throw new TimeoutException(what + " did not show; output:\n" + output);
            }
            bool IsHome(Frame f) => Red(f.At(window.Pixel(SingleCard).x, window.Pixel(SingleCard).y)) && Blue(f.At(window.Pixel(OnlineCard).x, window.Pixel(OnlineCard).y));
            // the menus make room for the ad banner at the bottom: Home's stage is raised by the banner's
            // height (its elements keep their share of it) and the set-up screen's widgets ride on its frame
            var banner = 0f;
            Vector2 OnHome(Vector2 c) => new(c.X, banner + c.Y * (1f - banner / 1920f));
            Vector2 OnSetUp(Vector2 c) => new(c.X, c.Y + banner * (1f - 1060f / 1920f));
            bool IsSetUp(Frame f) => Green(At(f, OnSetUp(Play)));
            bool IsTable(Frame f) => Wood(f.At(window.Pixel(TableCorner).x, window.Pixel(TableCorner).y));
            (int, int, int) At(Frame f, Vector2 canvas) { var (x, y) = window.Pixel(canvas); return f.At(x, y); }
            bool IsEnd(Frame f) => Near(At(f, RematchPaint), LeafButton) && Near(At(f, ExitPaint), WineButton) && Near(At(f, EndBox), NightBox);

            // the start: bootstrap, the consent layer of a fresh device (accepted as a player does), the loading
            // bar, Home's cascade (a frame sequence)
            var lastAccept = DateTime.MinValue;
            var closedAt = DateTime.MinValue;
            var interstitials = 0;
            bool CloseInterstitial(Frame f)
            {
                if (IsHome(f) || !Dark(At(f, CloseAdPaint)) || Dark(At(f, new Vector2(540, 960 + 480)))) return false;
                if (DateTime.UtcNow - closedAt < TimeSpan.FromSeconds(1)) return true;
                Save(f, Path.Combine(shots, "02-interstitial.png"));
                window.Click(CloseAd);
                closedAt = DateTime.UtcNow;
                interstitials++;
                return true;
            }
            WaitFor("Home", f =>
            {
                if (IsHome(f)) return true;
                if (CloseInterstitial(f)) return false;
                if (!Near(At(f, AcceptAllPaint), AcceptAllButton)) return false;
                // the layer is one picture; the sequence keeps the frames after it
                skipFrame = true;
                if (DateTime.UtcNow - lastAccept > TimeSpan.FromSeconds(1))
                {
                    Save(f, Path.Combine(shots, "01-consent.png"));
                    window.Click(AcceptAll);
                    lastAccept = DateTime.UtcNow;
                }
                return false;
            }, 60, "01-start");
            // the first start on a device shows no interstitial over Home (it starts the 16 hours of the app-launch
            // one); one that came would be closed with its button, as a player does
            var until = DateTime.UtcNow.AddSeconds(6);
            while (DateTime.UtcNow < until && interstitials == 0)
            {
                CloseInterstitial(window.Capture());
                Thread.Sleep(150);
            }
            WaitFor("Home", IsHome, 10);
            Assert.Equal(0, interstitials);
            Thread.Sleep(1500);
            var homeFrame = Shot("02-home");
            banner = MeasureBanner(homeFrame, window);
            _output.WriteLine($"banner {banner:F0} canvas units");

            window.Click(OnHome(SingleCard));
            WaitFor("the single-player screen", IsSetUp, 10, "03-growing");
            Thread.Sleep(600);
            window.Click(OnSetUp(OneGame));
            window.Click(OnSetUp(TwoPlayers));
            Thread.Sleep(400);
            Shot("04-single-player");

            window.Click(OnSetUp(Play));
            WaitFor("the table", IsTable, 20);
            Thread.Sleep(1200);
            Shot("05-table-deal");

            var clicks = 0;
            var midShot = false;
            var end = WaitFor("the end-of-match screen", f =>
            {
                if (IsEnd(f)) return true;
                if (!midShot && clicks > 40) { Save(f, Path.Combine(shots, "06-table-mid.png")); midShot = true; }
                // one card at a time, as a player plays: the places of three, two and one cards in turn
                window.Click(new Vector2(HandX[clicks % HandX.Length], HandY));
                clicks++;
                Thread.Sleep(450);
                return false;
            }, 240);
            Thread.Sleep(2500);
            end = Shot("07-end-of-match");
            Assert.True(IsEnd(end));

            // the rematch brings the run's first interstitial: closed with its button, then the table
            window.Click(Rematch);
            WaitFor("the table of the rematch", f =>
            {
                if (IsTable(f) && !IsEnd(f)) return true;
                CloseInterstitial(f);
                return false;
            }, 20);
            Assert.Equal(1, interstitials);
            Thread.Sleep(1500);
            var rematch = Shot("08-rematch");
            Assert.True(IsTable(rematch) && !IsEnd(rematch));
            Assert.False(game.HasExited, "the game quit:\n" + output);

            // a new start on the same data folder finds the game played in the player's statistics
            Stop(game);
            game = Launch();
            Assert.True(window.Find(TimeSpan.FromSeconds(60)), "the game window did not appear again");
            WaitFor("Home after the restart", IsHome, 60);
            Thread.Sleep(700);
            Shot("09-home-again");
            Assert.True(StoredGamesPlayed(data) >= 1, "the stored statistics do not show the game played");
            _output.WriteLine($"screenshots: {shots}; {clicks} clicks; {collected} analytics posts; games played {StoredGamesPlayed(data)}");
        }
        finally
        {
            Stop(game);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>How far the banner raised Home's stage, in canvas units, from where the single-player card's
    /// middle now is (it sits at 1260 of 1920 without a banner).</summary>
    private static float MeasureBanner(Frame frame, GameWindow window)
    {
        var x = window.Pixel(new Vector2(100, 0)).x;
        int top = -1, bottom = -1;
        for (var y = 0; y < frame.Height; y++)
        {
            if (!Red(frame.At(x, y))) continue;
            if (top < 0) top = y;
            bottom = y;
            if (y > 0 && !Red(frame.At(x, y + 1 < frame.Height ? y + 1 : y))) break;
        }
        if (top < 0) return 0f;
        var scale = MathF.Min(window.W / 1080f, window.H / 1920f);
        var canvasTop = (window.H - 1920f * scale) / 2f;
        var middle = 1920f - ((top + bottom) / 2f - canvasTop) / scale;
        return MathF.Max(0f, (middle - 1260f) / (1f - 1260f / 1920f));
    }

    /// <summary>The two-seat single-player games in the cached player of the preferences file.</summary>
    private static int StoredGamesPlayed(string data)
    {
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
        if (!prefs.RootElement.TryGetProperty("USER", out var entry)) return 0;
        var text = entry.ValueKind == System.Text.Json.JsonValueKind.Object ? entry.GetProperty("value").GetString() : entry.GetString();
        using var user = System.Text.Json.JsonDocument.Parse(text ?? "{}");
        if (!user.RootElement.TryGetProperty("Statistics", out var statistics)) return 0;
        foreach (var statistic in statistics.EnumerateArray())
        {
            var id = statistic.GetProperty("Id");
            var isTwoSeatSingle = id.ValueKind == System.Text.Json.JsonValueKind.Number ? id.GetInt32() == 0 : id.GetString() == "SinglePlayed2";
            if (isTwoSeatSingle) return statistic.GetProperty("Value").GetInt32();
        }
        return 0;
    }

    private static void Save(Frame frame, string path) => frame.Save(path);

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vantella.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? AppContext.BaseDirectory;
    }
}
