using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Vantella.Core;
using Vantella.Game.Tests.Match.Opponents;
using Vantella.RealtimeServer.Hosting;
using Vantella.Scenes;
using Vantella.Service.Match;
using Xunit.Abstractions;

namespace Vantella.Game.Tests.Window;

/// <summary>
/// Two people on one machine: two game processes, each with its own data folder (so its own device and
/// player), side by side on one X display and pointed at a room service on a free loopback port. Each is
/// clicked through the consent layer, Home, the nickname and the online screen into a two-seat random
/// match; the two are checked to sit at one table, and several tricks are played by clicking the cards of
/// whichever window's turn it is. Both tables are saved as screenshots after the same number of cards
/// (artifacts/screenshots/online) and compared; both game logs must hold the same cards in the same order.
/// Then one user leaves from the game menu: that window shows the invitation page without the old table,
/// and the other plays on while the room service plays the seat that was left.
/// </summary>
public sealed class OnlineWindowTests
{
    private readonly ITestOutputHelper _output;
    public OnlineWindowTests(ITestOutputHelper output) => _output = output;

    /// <summary>Cards played in the test (eight tricks of a two-seat game).</summary>
    private const int Moves = 16;
    /// <summary>After these cards a screenshot of both tables is taken: each time one card lies on the table.</summary>
    private static readonly int[] ShotAfter = { 1, 7, 15 };

    // places on the canvas (1080 x 1920, origin bottom-left), from the scenes' layout tables
    private static readonly Vector2 SingleCard = ShellLayout.Home.SpCard.at, OnlineCard = ShellLayout.Home.MpCard.at;
    /// <summary>Home's online card, a little above its middle: inside the card whether or not the banner has
    /// raised Home's stage.</summary>
    private static readonly Vector2 OnlineCardClick = OnlineCard + new Vector2(0, 50);
    /// <summary>The nickname page's bottom-left corner; its field, its confirm button and a point of the page left of the field.</summary>
    private static readonly Vector2 NicknameCorner = ShellLayout.Home.ModeFrame.at - ShellLayout.Nickname.Page / 2;
    private static readonly Vector2 NicknameField = NicknameCorner + new Vector2(ShellLayout.Nickname.Page.X / 2, ShellLayout.Nickname.InputY);
    private static readonly Vector2 NicknameConfirm = NicknameCorner + new Vector2(ShellLayout.Nickname.Page.X / 2, ShellLayout.Nickname.ConfirmY);
    private static readonly Vector2 NicknamePage = NicknameCorner + new Vector2(30, ShellLayout.Nickname.InputY);
    /// <summary>A point of the name field clear of its text and caret (the field has the keyboard as the page opens).</summary>
    private static readonly Vector2 NicknamePaper = NicknameField - new Vector2(ShellLayout.Setup.NicknameInput.X * 0.4f, 0);
    /// <summary>The online screen's random-match button (its widgets ride up a little on the frame when the banner
    /// shows), and two points of the screen's frame clear of its widgets.</summary>
    private static readonly Vector2 RandomMatch = new(540, ShellLayout.Setup.PlayersRowY + 30);
    private static readonly Vector2 OnlineFrameTop = new(100, 1650), OnlineFrameLow = new(100, 700);
    private static readonly Vector2 TableCorner = new(8, 8);
    /// <summary>A point of the table's rim high on the left: outside every page of the menus.</summary>
    private static readonly Vector2 TableRim = new(8, 1800);
    /// <summary>The table's game-menu button and the menu's leave button.</summary>
    private static readonly Vector2 GameMenu = ShellLayout.InMatch.SettingsButton.at;
    private static readonly Vector2 LeaveMatch = ShellLayout.InMatch.SettingsBox.at - ShellLayout.InMatch.SettingsBox.size / 2
        + new Vector2(ShellLayout.InMatch.SettingsBox.size.X * 0.28f, ShellLayout.InMatch.SettingsButtonsY);
    /// <summary>Where the two windows are put on the screen.</summary>
    private static readonly int[] SideBySideX = { 60, 700 };
    private const int SideBySideY = 40;
    /// <summary>The consent layer's "Accept all", and a point on it clear of its label.</summary>
    private static readonly Vector2 AcceptAll = new(785, 360), AcceptAllPaint = new(605, 360);
    /// <summary>The interstitial's close button, a point on it clear of its "X", and a point on the ad's card.</summary>
    private static readonly Vector2 CloseAd = new(910, 1580), CloseAdPaint = new(865, 1620), AdCard = new(540, 1440);

    /// <summary>A point of the table (world units, origin at its middle) on the canvas.</summary>
    private static Vector2 OnCanvas(Vector3 world) => new(540 + world.X * 100, 960 + world.Y * 100);
    private static readonly TableLayout.Seat MySeat = TableLayout.Seats[0], OppositeSeat = TableLayout.Seats[2];
    /// <summary>The user's hand: the middle card of three (and the only one of one), then the two of two, then the
    /// outer two of three.</summary>
    private static readonly float[] HandX = new[] { 0f, -0.5f, 0.5f, -1f, 1f }.Select(slot => OnCanvas(MySeat.Hand).X + slot * MySeat.SlotSpacing * 100).ToArray();
    private static readonly float HandY = OnCanvas(MySeat.Hand).Y;
    /// <summary>The part of the trump that shows left of the deck, the same on every table of two seats.</summary>
    private static readonly (Vector2 min, Vector2 max) TrumpPeek =
        (OnCanvas(TableLayout.DeckFor2or3) + new Vector2(-170, -80), OnCanvas(TableLayout.DeckFor2or3) + new Vector2(-115, 80));
    /// <summary>Where the one card of an open trick lies: in front of the seat that played it, at the bottom for the
    /// user and at the top for the other person (each box holds the card, 216 x 360, with its small turn, and
    /// keeps clear of the hands).</summary>
    private static readonly (Vector2 min, Vector2 max) PlayedByMe = Around(OnCanvas(MySeat.Played)), PlayedByOther = Around(OnCanvas(OppositeSeat.Played));
    private static (Vector2, Vector2) Around(Vector2 middle) => (middle - new Vector2(135, 188), middle + new Vector2(135, 188));

    private static readonly (int, int, int) AcceptAllButton = (23, 92, 199), Paper = (250, 245, 230), NightBox = (18, 51, 33);
    private static bool Red((int r, int g, int b) p) => p.r > p.g + 60 && p.r > p.b + 40;
    private static bool Blue((int r, int g, int b) p) => p.b > p.r + 40;
    private static bool Wood((int r, int g, int b) p) => p.r > p.g && p.g > p.b && p.r > 60;
    private static bool Dark((int r, int g, int b) p) => p.r < 60 && p.g < 60 && p.b < 60;
    private static bool Near((int r, int g, int b) p, (int r, int g, int b) q) => Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) < 45;

    /// <summary>One game process: its window, data folder, console output and what its log says.</summary>
    private sealed class Player : IDisposable
    {
        public required string Name;
        public required string DataFolder;
        public required Process Process;
        public required GameWindow Window;
        public readonly System.Text.StringBuilder Console = new();
        public string Stage = "start";
        public DateTime LastClick = DateTime.MinValue;
        public DateTime StageSince = DateTime.UtcNow;

        public string LogPath => Path.Combine(DataFolder, "vantella.log");

        /// <summary>The log's entries (a line with its time, and the lines that continue it).</summary>
        public List<string> Entries()
        {
            if (!File.Exists(LogPath)) return new List<string>();
            using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            var entries = new List<string>();
            foreach (var line in reader.ReadToEnd().Split('\n'))
            {
                if (StartsEntry.IsMatch(line) || entries.Count == 0) entries.Add(line.TrimEnd('\r'));
                else entries[^1] += "\n" + line.TrimEnd('\r');
            }
            return entries;
        }

        public void Dispose()
        {
            try
            {
                if (!Process.HasExited)
                {
                    Process.Kill(entireProcessTree: true);
                    Process.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException) { }
            Process.Dispose();
            try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static readonly Regex StartsEntry = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d+ ");
    private static readonly Regex CardPlayed = new(@"\[MATCHSERVICE\] Card Played: (\d+) - .*? ID: (\w+) - Name:");
    private static readonly Regex TurnStarted = new(@"NEW TURN STARTED\. Next player is ID: (\w+) - Name: .* - Type: (\w+)");
    private static readonly Regex TrickWinner = new(@"Hand Winner SP: ID: (\w+) ");
    private static readonly Regex MatchStarted = new(@"\[MATCH SERVICE\] Started new match Me: ID: (\w+) ");

    /// <summary>What a game's log says of the running match: the user's id, the match's line, the cards played
    /// (seat id and card id, in order), the trick winners and whether the user's turn is open.</summary>
    private sealed record MatchLog(string? Me, string? Start, List<(string seat, int card)> Cards, List<string> Winners, bool MyTurn);

    private static MatchLog Read(Player player)
    {
        string? me = null, start = null;
        var cards = new List<(string, int)>();
        var winners = new List<string>();
        var myTurn = false;
        foreach (var entry in player.Entries())
        {
            System.Text.RegularExpressions.Match m;
            if ((m = MatchStarted.Match(entry)).Success)
            {
                (me, start) = (m.Groups[1].Value, entry);
                cards.Clear();
                winners.Clear();
                myTurn = false;
            }
            else if ((m = CardPlayed.Match(entry)).Success) { cards.Add((m.Groups[2].Value, int.Parse(m.Groups[1].Value))); myTurn = false; }
            else if ((m = TurnStarted.Match(entry)).Success) myTurn = m.Groups[2].Value == "Me";
            else if ((m = TrickWinner.Match(entry)).Success) winners.Add(m.Groups[1].Value);
        }
        return new MatchLog(me, start, cards, winners, myTurn);
    }

    [WindowFact]
    public async Task TwoWindowsFindEachOtherAndPlayTheSameCards()
    {
        using var display = XvfbDisplay.Start();
        Assert.True(display.SkipReason is null, display.SkipReason);
        if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool"))
            throw new InvalidOperationException("xdotool is missing; ./test.sh installs it");
        var shots = Path.Combine(ChildWindowProcess.ScreenshotFolder(), "online");
        Directory.CreateDirectory(shots);
        foreach (var old in Directory.GetFiles(shots, "*.png")) File.Delete(old);

        const string appKey = "window-test-key";
        await using var server = await RealtimeServerHost.StartAsync(new RealtimeServerOptions { Port = 0, AppKey = appKey, ListenAddress = "127.0.0.1" });
        _output.WriteLine($"room service on 127.0.0.1:{server.Port}");

        var players = new List<Player>();
        var clock = Stopwatch.StartNew();
        try
        {
            foreach (var name in new[] { "Alice1", "Bruno2" })
                players.Add(Launch(name, display.Display!, server.Port, appKey));
            foreach (var p in players)
                Assert.True(p.Window.Find(TimeSpan.FromSeconds(60)), $"the window of {p.Name} did not appear:\n{p.Console}");
            _output.WriteLine($"windows {players[0].Window.W} x {players[0].Window.H}, after {clock.Elapsed.TotalSeconds:F1} s");

            ClickToTheTable(players, display.Display!, shots);
            _output.WriteLine($"both at the table after {clock.Elapsed.TotalSeconds:F1} s");

            // one table: each game seats the other's user as the other person, and no computer player
            var logs = players.Select(Read).ToList();
            for (var i = 0; i < 2; i++)
            {
                var (mine, theirs) = (logs[i], logs[1 - i]);
                Assert.False(mine.Me is null, $"{players[i].Name} started no match");
                Assert.Contains($"ID: {theirs.Me} - Name: {players[1 - i].Name} - Type: Human", mine.Start);
                Assert.Contains("Bots: []", mine.Start);
                Assert.Contains("NumberOfPlayers: 2", mine.Start);
            }

            PlayTricks(players, display.Display!, shots);
            _output.WriteLine($"{Moves} cards played after {clock.Elapsed.TotalSeconds:F1} s");

            // the last card reaches the other window a moment later, and the trick is then taken
            var settled = DateTime.UtcNow.AddSeconds(10);
            while (!players.Select(Read).All(l => l.Cards.Count == Moves && l.Winners.Count == Moves / 2) && DateTime.UtcNow < settled)
                Thread.Sleep(50);
            logs = players.Select(Read).ToList();
            Assert.Equal(Moves, logs[0].Cards.Count);
            Assert.Equal(logs[0].Cards, logs[1].Cards);
            Assert.Equal(Moves / 2, logs[0].Winners.Count);
            Assert.Equal(logs[0].Winners, logs[1].Winners);
            // each person played their own cards: half of them each, never two in one trick
            Assert.Equal(Moves / 2, logs[0].Cards.Count(c => c.seat == logs[0].Me));
            for (var t = 0; t < Moves / 2; t++) Assert.NotEqual(logs[0].Cards[2 * t].seat, logs[0].Cards[2 * t + 1].seat);
            foreach (var p in players) Assert.False(p.Process.HasExited, $"{p.Name} quit:\n{p.Console}");

            LeaveAndPlayOn(players[0], players[1], display.Display!, shots);
            _output.WriteLine($"{players[0].Name} left, {players[1].Name} played on, after {clock.Elapsed.TotalSeconds:F1} s");
            foreach (var p in players) Assert.False(p.Process.HasExited, $"{p.Name} quit:\n{p.Console}");
        }
        catch
        {
            // the screen as it was when the test failed
            try { ScreenFrame.CaptureRoot(display.Display!).Save(Path.Combine(shots, "failed.png")); } catch (Exception) { }
            foreach (var p in players) _output.WriteLine($"--- {p.Name}'s log:\n" + string.Join("\n", p.Entries().TakeLast(60)));
            throw;
        }
        finally
        {
            foreach (var p in players) p.Dispose();
        }
    }

    /// <summary>
    /// A game with no room service configured starts one inside itself when it goes online; SIGTERM then ends the
    /// game as its own quit does, within 5 s, with its usual exit code, and the service it held is gone.
    /// </summary>
    [WindowFact]
    public void AGameHostingTheRoomServiceQuitsOnSigtermWithItsUsualExitCode()
    {
        using var display = XvfbDisplay.Start();
        Assert.True(display.SkipReason is null, display.SkipReason);
        var shots = Path.Combine(ChildWindowProcess.ScreenshotFolder(), "online");
        Directory.CreateDirectory(shots);
        int port = Vantella.RealtimeServer.Tools.Loopback.FreePort();
        using var player = Launch("Carla3", display.Display!, port, appKey: null);
        try
        {
            Assert.True(player.Window.Find(TimeSpan.FromSeconds(60)), $"the window did not appear:\n{player.Console}");
            var until = DateTime.UtcNow.AddSeconds(75);
            while (!(player.Stage == "online" && Listening(port)))
            {
                TowardsOnline(player, 0, ScreenFrame.CaptureRoot(display.Display!), shots);
                Assert.False(player.Process.HasExited, $"the game quit:\n{player.Console}");
                Assert.True(DateTime.UtcNow < until, "the game did not go online with its own room service: " + player.Stage);
                Thread.Sleep(150);
            }
            Assert.Contains(player.Entries(), e => e.Contains("Started the embedded room service on port " + port));

            var clock = Stopwatch.StartNew();
            Assert.Equal(0, Kill(player.Process.Id, 15));
            Assert.True(player.Process.WaitForExit(TimeSpan.FromSeconds(5)), $"the game still ran 5 s after SIGTERM:\n{player.Console}");
            _output.WriteLine($"the game ended {clock.Elapsed.TotalSeconds:F1} s after SIGTERM, exit code {player.Process.ExitCode}");
            Assert.Equal(0, player.Process.ExitCode);
            Assert.False(Listening(port), "the embedded room service outlived the game");
        }
        catch
        {
            try { ScreenFrame.CaptureRoot(display.Display!).Save(Path.Combine(shots, "sigterm-failed.png")); } catch (Exception) { }
            _output.WriteLine("--- the game's log:\n" + string.Join("\n", player.Entries().TakeLast(60)));
            throw;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private static bool Listening(int port)
    {
        try
        {
            using var probe = new System.Net.Sockets.TcpClient();
            probe.Connect(System.Net.IPAddress.Loopback, port);
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    /// <param name="appKey">none: no room service is set, so the game starts its own on the port</param>
    private static Player Launch(string name, string display, int port, string? appKey)
    {
        var data = Path.Combine(Path.GetTempPath(), "vantella-online-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vantella.dll"));
        // a game left behind by a test process that was itself killed still ends on its own (about 200 s at 60 frames a second)
        start.ArgumentList.Add("--frames");
        start.ArgumentList.Add("12000");
        start.Environment["DISPLAY"] = display;
        start.Environment["SDL_VIDEODRIVER"] = "x11";
        start.Environment["VANTELLA_DATA_DIR"] = data;
        if (appKey != null)
        {
            start.Environment["VANTELLA_APPWARP_IP"] = "127.0.0.1";
            start.Environment["VANTELLA_APPWARP_KEY"] = appKey;
        }
        else
        {
            start.Environment.Remove("VANTELLA_APPWARP_IP");
        }
        start.Environment["VANTELLA_APPWARP_PORT"] = port.ToString();
        start.Environment["VANTELLA_QUIET_CONSOLE"] = "1";
        var process = Process.Start(start)!;
        var player = new Player { Name = name, DataFolder = data, Process = process, Window = new GameWindow(display, process.Id) };
        process.OutputDataReceived += (_, e) => { lock (player.Console) player.Console.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (player.Console) player.Console.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return player;
    }

    /// <summary>
    /// Takes both windows from the start to the table, each at its own pace, as a player does: accepts the
    /// consent layer, closes the app-launch interstitial, opens the online screen from Home, gives a nickname,
    /// and, once both wait on the online screen, asks both for a random match of two.
    /// </summary>
    private void ClickToTheTable(List<Player> players, string display, string shots)
    {
        var until = DateTime.UtcNow.AddSeconds(75);
        var asked = false;
        while (true)
        {
            var screen = ScreenFrame.CaptureRoot(display);
            for (var i = 0; i < players.Count; i++) TowardsOnline(players[i], i, screen, shots);
            // back to back, once both screens have settled: a person alone in a room is given a computer
            // opponent after a while; a click that did not start the search (the screen was still coming in)
            // is given again
            if (players.All(p => p.Stage == "online" && DateTime.UtcNow - p.StageSince > TimeSpan.FromSeconds(1.2)))
            {
                foreach (var p in players.Where(p => DateTime.UtcNow - p.LastClick > TimeSpan.FromSeconds(1.5) && !Searching(p)))
                {
                    if (!asked) p.Window.Cut(screen).Save(Path.Combine(shots, $"{p.Name}-online.png"));
                    p.Window.Click(RandomMatch);
                    p.LastClick = DateTime.UtcNow;
                }
                if (!asked) until = DateTime.UtcNow.AddSeconds(20);
                asked = true;
            }
            if (asked && players.All(p => p.Stage == "table") && players.All(p => Read(p).Me != null)) return;
            foreach (var p in players)
                if (p.Process.HasExited) throw new InvalidOperationException($"{p.Name}'s game quit:\n{p.Console}");
            if (DateTime.UtcNow > until)
                throw new TimeoutException("the two windows did not reach one table: " + string.Join(", ", players.Select(p => p.Name + " " + p.Stage)));
            Thread.Sleep(150);
        }
    }

    /// <summary>
    /// One step of a window on its way to the online screen: puts it in its place, notes the screen it shows and,
    /// once that screen has come to rest, clicks (or types) what a player would there.
    /// </summary>
    private void TowardsOnline(Player p, int place, ScreenFrame screen, string shots)
    {
        var w = p.Window;
        // side by side on the 1280 x 1024 screen; the window places itself again when it takes its
        // portrait size, so it is put back until it stays
        w.Measure();
        if (w.X != SideBySideX[place] || w.Y != SideBySideY)
        {
            w.MoveTo(SideBySideX[place], SideBySideY);
            return;
        }
        var seen = What(w, screen);
        if (seen != p.Stage)
        {
            _output.WriteLine($"{p.Name}: {seen}");
            p.Stage = seen;
            p.StageSince = DateTime.UtcNow;
        }
        // a screen is clicked once it has come to rest (it is saved as it was then)
        if (DateTime.UtcNow - p.LastClick < TimeSpan.FromSeconds(1.5) || DateTime.UtcNow - p.StageSince < TimeSpan.FromSeconds(0.8)) return;
        if (seen is "consent" or "home" or "nickname") w.Cut(screen).Save(Path.Combine(shots, $"{p.Name}-{seen}.png"));
        switch (seen)
        {
            case "consent": w.Click(AcceptAll); break;
            case "interstitial": w.Click(CloseAd); break;
            case "home": w.Click(OnlineCardClick); break;
            case "nickname":
                w.Click(NicknameField);
                w.Type(p.Name);
                w.Click(NicknameConfirm);
                break;
            default: return;
        }
        p.LastClick = DateTime.UtcNow;
    }

    /// <summary>Whether the game has started its random search.</summary>
    private static bool Searching(Player p) => p.Entries().Any(e => e.Contains("[APPWARPSERVICE] Start MM"));

    /// <summary>Which screen a window shows, from a few of its pixels.</summary>
    private static string What(GameWindow w, ScreenFrame screen)
    {
        (int r, int g, int b) At(Vector2 c) => w.At(screen, c);
        if (Wood(At(TableCorner))) return "table";
        if (Red(At(SingleCard)) && Blue(At(OnlineCard))) return "home";
        if (Near(At(AcceptAllPaint), AcceptAllButton)) return "consent";
        if (Dark(At(CloseAdPaint)) && !Dark(At(AdCard))) return "interstitial";
        if (Near(At(NicknamePaper), Paper) && Near(At(NicknamePage), NightBox)) return "nickname";
        if (Blue(At(OnlineFrameTop)) && Blue(At(OnlineFrameLow))) return "online";
        return "other";
    }

    /// <summary>
    /// Plays <see cref="Moves"/> cards: each time the window whose user is to play gets a click on a card of
    /// its hand; after the cards of <see cref="ShotAfter"/> both tables are saved and compared once they
    /// have come to rest.
    /// </summary>
    private void PlayTricks(List<Player> players, string display, string shots)
    {
        for (var move = 0; move < Moves; move++)
        {
            // the player to move: the one whose log has seen every card so far and opened its user's turn
            var until = DateTime.UtcNow.AddSeconds(20);
            Player? mover = null;
            while (mover is null)
            {
                mover = players.FirstOrDefault(p => Read(p) is { MyTurn: true } log && log.Cards.Count == move);
                if (mover is null)
                {
                    if (DateTime.UtcNow > until) throw new TimeoutException($"no window opened a turn for card {move + 1}");
                    Thread.Sleep(50);
                }
            }
            PlayACard(mover, move);
            if (ShotAfter.Contains(move + 1)) CompareTables(players, display, shots, move + 1);
        }
    }

    /// <summary>Clicks the places of the user's hand in turn until one of its cards is played.</summary>
    private static void PlayACard(Player mover, int move)
    {
        var played = false;
        foreach (var x in HandX)
        {
            mover.Window.Click(new Vector2(x, HandY));
            var wait = DateTime.UtcNow.AddSeconds(0.8);
            while (!(played = Read(mover).Cards.Count > move) && DateTime.UtcNow < wait) Thread.Sleep(40);
            if (played) break;
        }
        Assert.True(played, $"{mover.Name}'s click played no card {move + 1}");
    }

    /// <summary>
    /// The first window's user leaves from the game menu: that window goes to the invitation page with no table
    /// under it, and on the other table the room service plays the seat that was left while its user plays on.
    /// </summary>
    private void LeaveAndPlayOn(Player leaver, Player stayer, string display, string shots)
    {
        var left = Read(leaver).Me!;
        leaver.Window.Click(GameMenu);
        WaitForEntry(leaver, "Enter " + SceneConst.SETTINGS_IN_GAME);
        Thread.Sleep(600);
        leaver.Window.Click(LeaveMatch);
        WaitForEntry(leaver, "Enter " + SceneConst.INVITE_PLAYER);
        Thread.Sleep(1200);
        var screen = ScreenFrame.CaptureRoot(display);
        leaver.Window.Cut(screen).Save(Path.Combine(shots, $"left-{leaver.Name}.png"));
        Assert.False(Wood(leaver.Window.At(screen, TableRim)), $"{leaver.Name}'s invitation page shows the table that was left under it");
        // the other table is told, and the seat names the computer that plays it now
        WaitForEntry(stayer, "[MATCH] The service plays the seat of " + leaver.Name);
        Thread.Sleep(400);
        stayer.Window.Cut(ScreenFrame.CaptureRoot(display)).Save(Path.Combine(shots, $"left-{stayer.Name}-told.png"));

        var target = Moves + 4;
        var until = DateTime.UtcNow.AddSeconds(30);
        while (Read(stayer) is var log && log.Cards.Count < target)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{stayer.Name}'s table stopped after {log.Cards.Count} cards once {leaver.Name} left");
            if (log.MyTurn) PlayACard(stayer, log.Cards.Count);
            else Thread.Sleep(50);
        }
        var after = Read(stayer).Cards.Skip(Moves).ToList();
        Assert.Contains(after, c => c.seat == left);
        Assert.Contains(after, c => c.seat != left);
        Assert.Equal(Moves, Read(leaver).Cards.Count);
        // once the trick has been taken
        Thread.Sleep(2500);
        stayer.Window.Cut(ScreenFrame.CaptureRoot(display)).Save(Path.Combine(shots, $"left-{stayer.Name}-plays-on.png"));
    }

    private static void WaitForEntry(Player p, string text)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!p.Entries().Any(e => e.Contains(text)))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{p.Name}'s log has no \"{text}\"");
            Thread.Sleep(50);
        }
    }

    /// <summary>Both tables after the same card: saved side by side and each alone; both show the same
    /// trump under the deck and the same card on the table, in front of the seat that played it.</summary>
    private void CompareTables(List<Player> players, string display, string shots, int cards)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!players.All(p => Read(p).Cards.Count == cards))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"the two windows did not both show card {cards}");
            Thread.Sleep(40);
        }
        // the card's flight to the table ends well within this
        Thread.Sleep(1200);
        var screen = ScreenFrame.CaptureRoot(display);
        screen.Save(Path.Combine(shots, $"card-{cards:00}-both.png"));
        var log = Read(players[0]);
        var lastBy = log.Cards[^1].seat;
        var signatures = new List<int[]>();
        var trumps = new List<ScreenFrame>();
        foreach (var p in players)
        {
            var w = p.Window;
            var table = w.Cut(screen);
            table.Save(Path.Combine(shots, $"card-{cards:00}-{p.Name}.png"));
            Assert.True(Wood(w.At(screen, TableCorner)), $"{p.Name}'s window shows no table after card {cards}");
            var box = Read(p).Me == lastBy ? PlayedByMe : PlayedByOther;
            signatures.Add(Signature(w, screen, box));
            trumps.Add(Box(w, screen, TrumpPeek));
        }
        _output.WriteLine($"after card {cards}: colours of the card on the table {string.Join(" / ", signatures.Select(s => string.Join(",", s)))}");
        Assert.True(signatures[0][0] > 2000, $"no card lies on {players[0].Name}'s table after card {cards}");
        Assert.True(Alike(signatures[0], signatures[1]), $"the tables show different cards after card {cards}");
        Assert.True(MeanDifference(trumps[0], trumps[1]) < 12, $"the tables show different trumps after card {cards}");
    }

    /// <summary>The pixels of a canvas box of a window, cut out of a picture of the screen.</summary>
    private static ScreenFrame Box(GameWindow w, ScreenFrame screen, (Vector2 min, Vector2 max) box)
    {
        var (x0, y1) = w.Pixel(box.min);
        var (x1, y0) = w.Pixel(box.max);
        return screen.Crop(w.X + x0, w.Y + y0, x1 - x0, y1 - y0);
    }

    /// <summary>A card's colours in a box of the felt: how many pixels are card paper, red, blue, gold and
    /// dark ink (the felt and its shades count nowhere), so that one card turned a little or upside down
    /// gives nearly the same numbers.</summary>
    private static int[] Signature(GameWindow w, ScreenFrame screen, (Vector2 min, Vector2 max) box)
    {
        var f = Box(w, screen, box);
        var counts = new int[5];
        for (var y = 0; y < f.Height; y++)
            for (var x = 0; x < f.Width; x++)
            {
                var (r, g, b) = f.At(x, y);
                if (r > 215 && g > 205 && b > 180) counts[0]++;
                else if (r > g + 70 && r > b + 50) counts[1]++;
                else if (b > r + 50 && b > g + 10) counts[2]++;
                else if (r > 150 && g > 110 && b < 90 && r > b + 80) counts[3]++;
                else if (r < 70 && g < 70 && b < 70) counts[4]++;
            }
        return counts;
    }

    private static bool Alike(int[] a, int[] b)
    {
        for (var i = 0; i < a.Length; i++)
            if (Math.Abs(a[i] - b[i]) > 150 + 0.15 * Math.Max(a[i], b[i])) return false;
        return true;
    }

    private static double MeanDifference(ScreenFrame a, ScreenFrame b)
    {
        var n = Math.Min(a.Rgb.Length, b.Rgb.Length);
        long sum = 0;
        for (var i = 0; i < n; i++) sum += Math.Abs(a.Rgb[i] - b.Rgb[i]);
        return (double)sum / n;
    }
}
