using System.Diagnostics;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.Scenes;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using Vantella.Screens.UIServices;
using Vantella.Service.Match;
using Vantella.Service.Multiplayer;
using Vantella.Service.UserData;
using Zentaro.Localization;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Multiplayer.Hosts;

/// <summary>Runs only inside the child test process that <see cref="GameHostProcess"/> starts.</summary>
public sealed class HostChildFactAttribute : FactAttribute
{
    public HostChildFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(GameHostProcess.ChildVariable) != "1") Skip = "runs in its own process, started by a multi-host test";
    }
}

/// <summary>The child process's test: one game host that runs the script it was given.</summary>
public sealed class HostChild
{
    [HostChildFact]
    public void Run()
    {
        string folder = Environment.GetEnvironmentVariable(GameHostProcess.FolderVariable)!;
        int port = int.Parse(Environment.GetEnvironmentVariable(GameHostProcess.PortVariable)!);
        string script = Environment.GetEnvironmentVariable(GameHostProcess.ScriptVariable)!;
        using var relay = new LoopbackRelay(port);
        using var driver = new HostDriver(folder, relay);
        driver.Run(script);
    }
}

/// <summary>
/// Plays the game as a person at a headless game host would: the whole start-up to Home, the multiplayer screen's
/// random match, the user's cards clicked on the table when it is the user's turn, the end screen's buttons and the
/// in-match leave. Frames run on virtual time (a little faster than the clock) with a short sleep so the network
/// keeps up; while the connection is cut they follow the wall clock, as the room service does.
/// Steps: "online" (the multiplayer screen, connected), "search N" (a random match of N seats, to its table),
/// "look N" (a random search left running), "play" (to the end screen), "play K" (until K cards lie played in this
/// game), "drop S" (the connection is cut for S seconds), "leave", "rematch", "exit", "invite N" (the player named
/// by the test's signal "invitee" to N seats), "invited" (waits for the other's reply), "cancel" (withdraws the
/// invitation), "answer accept|refuse" (the invitation popup's buttons), "withdrawn" (waits for the inviter's cancel),
/// "wait NAME" (for the test's signal), "linger S", "note TEXT".
/// Transcript lines: "user ID", "lobby" (joined), "room ID" (joined), "roomleft RESULT", "match N SEATS", "card N SEAT CARD", "end N TEAM=POINTS ...",
/// "rematch started", "rematch none TOASTS", "left", "exited", "popup", "invite accepted", "invite refused TOASTS",
/// "cancelled", "withdrawn", "answered", "done", and "note" texts.
/// </summary>
public sealed class HostDriver : IDisposable
{
    /// <summary>The host's data folder (preferences, device id, log) inside its folder.</summary>
    public const string DataFolder = "data";

    private readonly string _folder;
    private readonly LoopbackRelay _relay;
    private readonly StreamWriter _transcript;
    private readonly StreamWriter _log;
    private readonly StartupWorld _world;
    private int _matches;
    private int _cardsThisMatch;
    private int _ends;
    private PlayerBase? _turnSeat;
    private int _cardsAtTurnStart;

    public HostDriver(string folder, LoopbackRelay relay)
    {
        _folder = folder;
        _relay = relay;
        _transcript = Writer(GameHostProcess.TranscriptFile);
        _log = Writer(GameHostProcess.LogFile);
        _world = new StartupWorld(dataDir: Path.Combine(folder, DataFolder));
        ConfigAssets.Register(ServiceKeys.AssetName, new ServiceKeys { appWarpIp = "127.0.0.1", appWarpPort = relay.Port });
        Application.logMessageReceived += OnLog;
        MatchService.OnMatchStart += OnStart;
        MatchService.OnMatchEnd += OnEnd;
        PlayerBase.OnCardPlayed += OnCard;
        MatchService.OnTurnStarted += OnTurn;
        RoomListener.OnJoinRoomDone += OnJoinedRoom;
        RoomListener.OnLeaveRoomDone += OnLeftRoom;
        LobbyListener.OnJoinLobbyDone += OnJoinedLobby;
    }

    private StreamWriter Writer(string file) =>
        new(new FileStream(Path.Combine(_folder, file), FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };

    private void Note(string line)
    {
        lock (_transcript) _transcript.Write(line + "\n");
    }

    private void OnLog(string message, string stack, LogType type)
    {
        lock (_log) _log.WriteLine($"{Time.frameCount} {type}: {message}");
    }

    private void OnStart(Vantella.Service.Match.Match match)
    {
        _matches++;
        _cardsThisMatch = 0;
        Note($"match {_matches} " + string.Join(',', match.Players.Select(p => p.ID + ":" + p.Type).Order(StringComparer.Ordinal)));
    }

    private void OnCard(Card card, bool last, Enums.CardMovement movement)
    {
        if (movement != Enums.CardMovement.OnTable) return;
        _cardsThisMatch++;
        Note($"card {_matches} {card.Owner?.ID} {card.ID}");
    }

    private void OnTurn(PlayerBase seat)
    {
        _turnSeat = seat;
        _cardsAtTurnStart = _cardsThisMatch;
    }

    private void OnEnd(Vantella.Service.Match.Match match)
    {
        _ends++;
        IEnumerable<string> teams = match.Teams.Select(t => string.Join('+', t.Players.Select(p => p.ID).Order(StringComparer.Ordinal)) + "=" + t.Points);
        Note($"end {_matches} " + string.Join(' ', teams.Order(StringComparer.Ordinal)));
    }

    private void OnJoinedRoom(Enums.AppWarpResponse result, string roomId)
    {
        if (result == Enums.AppWarpResponse.SUCCESS) Note("room " + roomId);
    }

    private void OnLeftRoom(Enums.AppWarpResponse result) => Note("roomleft " + result);

    private void OnJoinedLobby() => Note("lobby");

    public void Run(string script)
    {
        Note("start");
        _world.StartToHome();
        Note("user " + Services.Get<IUserDataService>().User.ShortID);
        foreach (string step in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] words = step.Split(' ', 2);
            string arg = words.Length > 1 ? words[1] : "";
            try
            {
                Do(words[0], arg);
            }
            catch (Exception e)
            {
                Note("failed " + step + ": " + e.Message.Split('\n')[0]);
                throw;
            }
        }
        // answers on their way (a room left, the lobby joined) still arrive
        Linger(1);
        Note("done");
    }

    private void Linger(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) Frame();
    }

    private void Do(string verb, string arg)
    {
        switch (verb)
        {
            case "online": Online(); break;
            case "search": Search(int.Parse(arg)); break;
            case "look":
                Look(int.Parse(arg));
                break;
            case "invite":
                string invitee = File.ReadAllText(Path.Combine(_folder, "signal-invitee")).Trim();
                Client.SendInvite(invitee, "", int.Parse(arg));
                Note("inviting");
                break;
            case "invited": AwaitReply(); break;
            case "cancel":
                Client.CancelInvite();
                Until(() => !Client.IsSendingInvite, 20, "the withdrawn invitation");
                Note("cancelled");
                break;
            case "answer": Answer(arg == "accept"); break;
            case "withdrawn":
                Popup();
                Until(() => Panel.Is(SceneConst.INVITE_PLAYER), 20, "the invitation screen after the withdrawal");
                Note("withdrawn");
                break;
            case "play": Play(arg.Length == 0 ? int.MaxValue : int.Parse(arg)); break;
            case "drop": Drop(double.Parse(arg, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "leave": Leave(); break;
            case "rematch": Rematch(); break;
            case "exit": Exit(); break;
            case "wait":
                string signal = Path.Combine(_folder, "signal-" + arg);
                Until(() => File.Exists(signal), 60, "the signal " + arg);
                break;
            case "linger": Linger(double.Parse(arg, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "note": Note(arg); break;
            default: throw new ArgumentException("unknown step " + verb);
        }
    }

    // ---- frames ----

    private NavigatorServicePanel Panel => new(_world.Navigator.CurrentPanel, _world.Navigator.IsNavigating);

    private readonly record struct NavigatorServicePanel(string? Name, bool Moving)
    {
        public bool Is(string name) => Name == name && !Moving;
    }

    private void Frame()
    {
        _world.Host.Step();
        // an interstitial over the screen is closed as a person would
        var ads = Vantella.Platform.Sdk.Ads.IronSource.Agent;
        if (ads.IsInterstitialShowing && ads.CloseButton != null) _world.Click(ads.CloseButton);
        Thread.Sleep(_relay.InOutage ? 16 : 1);
    }

    private void Until(Func<bool> condition, double realSeconds, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) Assert.Fail($"waited {realSeconds} s for {what}; panel {_world.Navigator.CurrentPanel}");
            Frame();
        }
    }

    private static MatchService? Matches => Services.GetIfExists<MatchService>();

    // ---- steps ----

    private static AppWarpService Client => Services.Get<AppWarpService>();

    private void Search(int seats)
    {
        Look(seats);
        Until(() => Matches?.CurrentMatch is IOnlineMatch && Panel.Is(SceneConst.MATCH), 40, "the online match");
    }

    /// <summary>Starts a random search from the multiplayer screen.</summary>
    private void Look(int seats)
    {
        if (!Panel.Is(SceneConst.MULTI_PLAYER)) Online();
        var setUp = GameObject.Find("MultiPlayerContent")!.GetComponent<MultiMatchController>()!;
        _world.Click(setUp.amountToggles[seats - MultiMatchController.MinPlayers]);
        Assert.Equal(seats, MultiMatchController.PlayerAmount);
        _world.Click(GameObject.Find("RandomMatch")!.GetComponent<Button>()!);
        Note("searching");
    }

    /// <summary>Home's multiplayer button: connects and opens the multiplayer screen (after the nickname the first time).</summary>
    private void Online()
    {
        _world.Click(GameObject.Find("MultiPlayerCard")!.GetComponent<RectTransform>()!);
        Until(() => Panel.Is(SceneConst.MULTI_PLAYER) || Panel.Is(SceneConst.NICKNAME), 20, "the multiplayer screen");
        if (Panel.Is(SceneConst.NICKNAME))
        {
            var nickname = GameObject.Find("NicknameContent")?.GetComponent<NicknameController>() ?? FindNickname();
            nickname.nicknameInput!.text = "Host" + Services.Get<IUserDataService>().User.ShortID[^6..];
            _world.Click(nickname.confirmButton!);
            Until(() => Panel.Is(SceneConst.MULTI_PLAYER), 20, "the multiplayer screen after the nickname");
        }
        Until(() => Client.ConnectionState == 2, 20, "the connection");
        Note("online");
    }

    /// <summary>The inviter's wait: the match of an accepted invitation, or the toast of a refusal.</summary>
    private void AwaitReply()
    {
        Until(() => (Matches?.CurrentMatch is IOnlineMatch && Panel.Is(SceneConst.MATCH)) || (!Client.IsSendingInvite && Toasts().Any()), 30,
            "the invitation's match or refusal");
        Note(Matches?.CurrentMatch is IOnlineMatch ? "invite accepted" : "invite refused " + string.Join(',', Toasts()));
    }

    private void Popup()
    {
        Until(() => Panel.Is(SceneConst.INVITE_POPUP), 30, "the invitation popup");
        Note("popup");
    }

    /// <summary>Clicks the invitation popup's accept or refuse button.</summary>
    private void Answer(bool accept)
    {
        Popup();
        var popup = GameObject.Find(SceneConst.INVITE_POPUP + "Root")!;
        _world.Click(popup.GetComponentsInChildren<Button>(true).First(b => b.gameObject.name == (accept ? "Accept" : "Refuse")));
        if (accept) Until(() => Matches?.CurrentMatch is IOnlineMatch && Panel.Is(SceneConst.MATCH), 30, "the invitation's match");
        else Until(() => !Panel.Is(SceneConst.INVITE_POPUP) && !_world.Navigator.IsNavigating, 10, "the popup to close");
        Note("answered");
    }

    private static NicknameController FindNickname()
    {
        var scene = SceneManager.GetSceneByName(SceneConst.NICKNAME);
        return scene.GetRootGameObjects().Select(g => g.GetComponentInChildren<NicknameController>(true)).First(c => c != null)!;
    }

    /// <summary>Clicks the user's playable cards until the end screen is open, or until this game has that many played cards.</summary>
    private void Play(int cards)
    {
        var table = GameObject.Find("Table")!.GetComponent<CardManager>()!;
        int ends = _ends;
        Until(() =>
        {
            if (_cardsThisMatch >= cards) return true;
            if (_ends > ends && Panel.Is(SceneConst.END_MATCH)) return true;
            var match = Matches?.CurrentMatch;
            if (match == null || match.State != Enums.MatchState.Evaluate || match.Me == null) return false;
            var view = table.CardControllers.FirstOrDefault(v => v && v.gameObject.activeInHierarchy && v.InputEnabled && match.Me.Hand.Contains(v.Card!));
            if (view != null) PointerInput.Click(RenderPipeline.worldCamera.WorldToCanvas(view.transform.position));
            return false;
        }, 50, cards == int.MaxValue ? "the end of the game" : cards + " played cards");
    }

    /// <summary>
    /// Cuts the connection as soon as the other side is to play (the user's own last card went out frames ago, before
    /// its animation ended), so that the other's move is made while this host is away.
    /// </summary>
    private void Drop(double seconds)
    {
        Until(() => _turnSeat is { Type: not Enums.PlayerType.Me } && _cardsAtTurnStart == _cardsThisMatch, 20, "the other's turn");
        _relay.Cut(TimeSpan.FromSeconds(seconds));
        Note("dropped");
    }

    private void Leave()
    {
        _world.Click(GameObject.Find("SettingsButton")!.GetComponent<Button>()!);
        Until(() => Panel.Is(SceneConst.SETTINGS_IN_GAME), 10, "the in-match settings");
        var box = GameObject.Find("SettingsInGameContent")!;
        var leave = box.GetComponentsInChildren<Button>(true).First(b => b.gameObject.name == "Leave");
        _world.Click(leave);
        Until(() => Panel.Is(SceneConst.INVITE_PLAYER), 20, "the invitation screen after leaving");
        Note("left");
    }

    private EndMatchUIFiller EndScreen()
    {
        Until(() => Panel.Is(SceneConst.END_MATCH), 30, "the end screen");
        var filler = _world.Find<EndMatchUIFiller>("EndMatchRoot");
        Until(() => filler.continueRematchButton!.interactable, 10, "the end screen's buttons");
        return filler;
    }

    private void Rematch()
    {
        var filler = EndScreen();
        int matches = _matches;
        _world.Click(filler.continueRematchButton!);
        Until(() => (_matches > matches && Panel.Is(SceneConst.MATCH)) || Panel.Is(SceneConst.INVITE_PLAYER), 60, "the rematch's answer");
        if (_matches > matches)
        {
            Note("rematch started");
            return;
        }
        Note("rematch none " + string.Join(',', Toasts()));
    }

    private void Exit()
    {
        var filler = EndScreen();
        _world.Click(filler.exitButton!);
        Until(() => Panel.Is(SceneConst.INVITE_PLAYER), 20, "the invitation screen after the exit");
        Note("exited");
    }

    /// <summary>The keys of the toasts on screen now.</summary>
    private static IEnumerable<string> Toasts()
    {
        var localization = Services.Get<ILocalization>();
        var shown = (Services.Get<IToastService>() as Component)!.GetComponentsInChildren<ToastUI>(false)
            .Select(t => t.text?.text ?? "").ToList();
        foreach (string key in new[] { "toast_norematch", "toast_serverconnection", "toast_invitorifiutato", "toast_invitoinpartita" })
            if (shown.Contains(localization.GetLocalizationFor(key, Array.Empty<object?>()))) yield return key;
    }

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        MatchService.OnMatchStart -= OnStart;
        MatchService.OnMatchEnd -= OnEnd;
        PlayerBase.OnCardPlayed -= OnCard;
        MatchService.OnTurnStarted -= OnTurn;
        RoomListener.OnJoinRoomDone -= OnJoinedRoom;
        RoomListener.OnLeaveRoomDone -= OnLeftRoom;
        LobbyListener.OnJoinLobbyDone -= OnJoinedLobby;
        _world.Dispose();
        _transcript.Dispose();
        _log.Dispose();
    }
}
