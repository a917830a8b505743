using System.Numerics;
using Vantella.Core;
using Vantella.Game.Tests.Framework.Navigation;
using Vantella.Game.Tests.Integrations.Analytics;
using Vantella.Game.Tests.Match.Flow;
using Vantella.Game.Tests.PlayerData.LocalData;
using Vantella.Game.Tests.PlayerData.User;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Screens.UIServices;
using Vantella.Service.Ads;
using Vantella.Service.LocalData;
using Vantella.Service.Match;
using Vantella.Service.UserData;
using Zentaro.Analytics;
using Zentaro.Localization;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Match.Table;

/// <summary>Records the sounds asked for, with the frame time of each.</summary>
public sealed class SoundDouble : ISoundService
{
    public readonly List<(SoundId id, float at)> Played = new();
    public bool? Enabled;
    public void PlaySound(SoundId id) => Played.Add((id, Time.time));
    public void PlaySound(SoundId id, float delay) => Played.Add((id, Time.time + delay));
    public void PlaySoundWithDuration(SoundId soundId, float dur) => Played.Add((soundId, Time.time));
    public void Toggle(bool on) => Enabled = on;
}

/// <summary>Gives every key back as its own text, except the keys given a text in <see cref="Texts"/>.</summary>
public sealed class KeyLocalization : ILocalization
{
    public readonly Dictionary<string, string> Texts = new();
    public string GetLocalizationFor(string key, object?[] args) => Texts.TryGetValue(key, out var text) ? text : key;
    public Locale CurrentLocale => Locale.EN;
#pragma warning disable CS0067
    public event Action? LocalizationChanged;
#pragma warning restore CS0067
}


/// <summary>
/// A headless engine with the real "Match" scene (match service, panel and table) and doubles for
/// the navigator, sounds, music, ads, toasts, analytics, the player and the preferences.
/// </summary>
public sealed class TableWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly FakeLocalData LocalData = new();
    public readonly FakeUserData UserData = new();
    public readonly NavigatorDouble Navigator = new();
    public readonly SoundDouble Sound = new();
    public readonly ToastDouble Toasts = new();
    public readonly AnalyticsDouble Analytics = new();
    public readonly string CacheDir = Path.Combine(Path.GetTempPath(), "vantella-decks-" + Guid.NewGuid().ToString("N"));
    public readonly List<string> Errors = new();
    public MatchService Service = null!;
    public CardManager Table = null!;

    public TableWorld(Action<FakeLocalData>? settings = null)
    {
        Services.RemoveAll(false);
        GameRandom.Seed(4321);
        Application.logMessageReceived += OnLog;
        settings?.Invoke(LocalData);
        Services.RegisterInstance<ILocalDataService>(LocalData);
        Services.RegisterInstance<IUserDataService>(UserData);
        Services.RegisterInstance<INavigator>(Navigator);
        Services.RegisterInstance<ISoundService>(Sound);
        Services.RegisterInstance<IMusicService>(new MusicDouble());
        Services.RegisterInstance<IAdsService>(new AdsDouble());
        Services.RegisterInstance<IToastService>(Toasts);
        Services.RegisterInstance<IAnalyticsSender>(Analytics);
        Services.RegisterInstance<ILocalization>(new KeyLocalization());
        DeckAssets.CacheRootOverride = CacheDir;
        DeckAssets.Register();
        DecksService.ClearLoadedDecks();
        Services.Register<IDecksService>(new DecksService());
        OfflineMatch.BotFactory = (seat, level) => new EasyAI((1000 + seat).ToString());
        SceneManager.RegisterScene(MatchSceneBuilder.SceneName, MatchSceneBuilder.Build);
        Host.Run(SceneManager.LoadSceneAsync(MatchSceneBuilder.SceneName, LoadSceneMode.Additive).AsTask());
        Service = Services.Get<MatchService>();
        Table = GameObject.Find("Table")!.GetComponent<CardManager>()!;
    }

    private void OnLog(string message, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception) Errors.Add(message);
    }

    public void Start(int players, Enums.MatchLength length = Enums.MatchLength.Single) =>
        Service.OnEnter(new StartMatchCtx(Enums.MatchType.SinglePlayer, length, players));

    /// <summary>
    /// Plays the started match to its end (the "EndMatch" panel is opened): the four-seat reveal is ended
    /// at once, and whenever the user may play, <paramref name="play"/> gets the first of the user's card
    /// views that takes input. <paramref name="eachFrame"/> runs first on every frame. False when the end
    /// is not reached within <paramref name="seconds"/>.
    /// </summary>
    public bool PlayToTheEnd(Action<CardController> play, Action? eachFrame = null, float seconds = 400f) =>
        Host.RunUntil(() =>
        {
            if (Navigator.Opened.Any(o => o.panel == SceneConst.END_MATCH)) return true;
            var match = Service.CurrentMatch;
            if (match == null) return false;
            if (match.NumberOfPlayers == 4 && match.State == Enums.MatchState.Animate && Table.IsRevealOpen)
            {
                Table.OnUndoLookAtTeamCards();
                return false;
            }
            eachFrame?.Invoke();
            var view = Table.CardControllers.FirstOrDefault(v => v.InputEnabled && match.Me!.Hand.Contains(v.Card!));
            if (view == null || match.State != Enums.MatchState.Evaluate) return false;
            play(view);
            return false;
        }, seconds);

    /// <summary>The canvas point of a card view, where a click lands on it.</summary>
    public static Vector2 CanvasPointOf(CardController view) => RenderPipeline.worldCamera.WorldToCanvas(view.transform.position);

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        OfflineMatch.BotFactory = null;
        if (Service && Service.CurrentMatch != null) Service.LeaveMatch(false);
        Services.RemoveAll(false);
        DeckAssets.CacheRootOverride = null;
        DecksService.ClearLoadedDecks();
        GameRandom.Reseed();
        Host.Dispose();
        try { if (Directory.Exists(CacheDir)) Directory.Delete(CacheDir, true); } catch (IOException) { }
    }
}
