/*
 * Loads the settings scene and checks what it shows from the stored preferences, decks and social
 * profiles, and what it writes back when the player changes something. The constructor registers
 * the doubles before the scene loads; a test then sets its starting values and calls Enter, since
 * the controller reads them on entering. After that a test clicks, drags or calls the controller
 * directly, steps the host so that animations and tasks can finish, and reads the outcome from
 * both the widgets and the doubles. The Apple tests use the game's own sign-in service, prepared
 * by EnterWithAppleSignIn.
 */
using System.Numerics;
using Vantella.Core;
using Vantella.Game.Tests.Integrations.Analytics;
using Vantella.Game.Tests.Integrations.Consent;
using Vantella.Game.Tests.Match.Flow;
using Vantella.Game.Tests.Match.Table;
using Vantella.Game.Tests.PlayerData.Cloud;
using Vantella.Game.Tests.PlayerData.Social;
using Vantella.Game.Tests.Scenes;
using Vantella.Game.Tests.Screens.UIServices.Decks;
using Vantella.Game.Tests.Screens.UIServices.Spinner;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Vantella.Screens.UIServices;
using Vantella.Service.LocalData;
using Vantella.Service.OnlineData;
using Vantella.Service.Social;
using Vantella.Service.UserData;
using Zentaro.Analytics;
using Zentaro.Analytics.Events;
using Zentaro.Consent;
using Zentaro.Localization;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Screens.Panels.Settings;

/// <summary>The real "Settings" scene over doubles of the preferences, decks, player, sign-in and the UI services.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    private readonly ScreenWorld _w = new();
    private readonly DecksDouble _decks = new();
    private readonly MusicDouble _music = new();
    private readonly SoundDouble _sound = new();
    private readonly AnalyticsDouble _analytics = new();
    private readonly SettingsController _settings;

    public SettingsScreenTests()
    {
        Services.RegisterInstance<IDecksService>(_decks);
        Services.RegisterInstance<IMusicService>(_music);
        Services.RegisterInstance<ISoundService>(_sound);
        Services.RegisterInstance<IAnalyticsSender>(_analytics);
        _settings = _w.Load<SettingsController>(SettingsScene.Register, SceneConst.SETTINGS, SceneConst.SETTINGS + "Root");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>Shows the page as its transition would and enters the panel.</summary>
    private void Enter()
    {
        // The content is shown before OnEnter, so that the widgets are already active when the
        // controller fills them.
        _settings.transform.Find("SettingsCanvas")!.Find("Content")!.gameObject.SetActive(true);
        _settings.OnEnter(null);
        _w.Host.StepFrames(3);
    }

    [Theory]
    [InlineData(true, "setConsent:True")]
    [InlineData(false, "setConsent:False")]
    [InlineData(null, null)]   // the consent platform's answer does not name the ad network: its consent stays
    public void ThePrivacyButtonPassesTheAdNetworksConsentToTheAdSdk(bool? granted, string? call)
    {
        var consent = new ConsentDouble();
        // Another entry is always present, so the null case tests an answer that leaves the ad
        // network out, not an empty answer.
        consent.Map["other"] = true;
        if (granted is { } g) consent.Map["9dchbL797"] = g;   // the ad network's template in the consent platform
        Services.RegisterInstance<IConsentService>(consent);
        Enter();

        WidgetClicks.Click(_w.Host, GameObject.Find("Privacy")!.GetComponent<Button>()!);
        _w.Host.StepFrames(2);

        Assert.Equal(1, consent.Initializations);
        // Only the consent calls are compared. In the null case there must be none at all: sending
        // False would withdraw a consent the player was not asked about.
        Assert.Equal(call is null ? Array.Empty<string>() : new[] { call },
            Vantella.Platform.Sdk.Ads.IronSource.Agent.Calls.Where(c => c.StartsWith("setConsent:")));
    }

    [Fact]
    public void OpeningOnAFreshInstallWritesEverySettingBack()
    {
        Enter();
        // The table carousel centres its element (which stores the table) after its delay.
        _w.Host.StepSeconds(1.2f);

        // Nothing was stored beforehand, so these are the controller's defaults: the first table,
        // 2 for animations and AI level, and every switch on except the one for points.
        Assert.Equal(0, _w.LocalData.Values[Const.SELECTED_TABLE_PREF]);
        Assert.Equal(2, _w.LocalData.Values[Const.ANIMATIONS_PREF]);
        Assert.Equal(2, _w.LocalData.Values[Const.AI_LEVEL_PREF]);
        foreach (var key in new[] { Const.MUSIC_PREF, Const.SOUND_EFFECTS_PREF, Const.CARD_ROTATION_PREF, Const.REORDER_CARDS_PREF, Const.NOTIFICATIONS_PREF })
            Assert.Equal(true, _w.LocalData.Values[key]);
        Assert.Equal(false, _w.LocalData.Values[Const.SHOW_POINTS_PREF]);
        // Exactly one event is expected although all settings are written: only the animation
        // speed is reported, with its stored value as text.
        var issue = Assert.Single(_analytics.Events.OfType<LogIssue>());
        Assert.Equal("2", issue.issue_message);
        Assert.Equal("Animations speed setting", issue.issue_type);
        Assert.True(_settings.animationsToggles[2].isOn);
        Assert.False(_settings.animationsToggles[0].isOn);
        Assert.False(_settings.showPointsToggle!.isOn);
    }

    private static float MiddleX(RectTransform rect) => PointerInput.CenterOf(rect).X;

    /// <summary>How far the carousel's chosen element sits from the middle of its view.</summary>
    private static float OffCentre(Vantella.Core.UI.SnapScrollRect carousel) =>
        MiddleX(carousel.elements[carousel.CurrentElementIndex]) - MiddleX(carousel.scrollRect!.viewport!);

    [Fact]
    public void TheCarouselsOpenCentredOnTheStoredChoicesAndADragOrTheWheelTakesTheNeighbour()
    {
        // Centring selects only a deck that is at hand, so both decks the test moves between must
        // be added, or the selection would not follow the carousel.
        _decks.AtHand.UnionWith(new[] { Enums.DeckNames.Francesi, Enums.DeckNames.Piacentine });
        _decks.Selected = Enums.DeckNames.Piacentine;
        _w.LocalData.Values[Const.SELECTED_TABLE_PREF] = 2;
        Enter();
        var decks = _settings.deckScroll!;
        var tables = _settings.tableScroll!;
        // at once, not after a second: each carousel stands on its stored choice, in the middle
        Assert.Equal(2, decks.CurrentElementIndex);
        // The last argument is a number of decimals, so the offset must round to 0.0.
        Assert.Equal(0, OffCentre(decks), 1);
        Assert.Equal(2, tables.CurrentElementIndex);
        Assert.Equal(0, OffCentre(tables), 1);
        // The position is right at once, but the chosen element takes a moment to grow to 1.2, so
        // the scale is read only after this step.
        _w.Host.StepSeconds(0.4f);
        Assert.Equal(1.2f, decks.elements[2].localScale.X, 2);

        // a drag to the right over the decks: the one on the left comes to the middle, lit, and is the deck in use
        var row = PointerInput.CenterOf(decks.scrollRect!.viewport!);
        PointerInput.Drag(row, row + new Vector2(260, 0), 8);
        _w.Host.StepSeconds(0.5f);
        Assert.Equal(1, decks.CurrentElementIndex);
        Assert.Equal(0, OffCentre(decks), 1);
        Assert.Equal(Enums.DeckNames.Francesi, _decks.Selected);
        Assert.Equal(1.2f, decks.elements[1].localScale.X, 2);
        // The deck that left the middle shrinks back to 0.8, so the enlarged one is the deck in
        // use.
        Assert.Equal(0.8f, decks.elements[2].localScale.X, 2);

        // the wheel turned towards the player takes the next one
        PointerInput.Scroll(row, new Vector2(0, -1));
        _w.Host.StepSeconds(0.5f);
        Assert.Equal(2, decks.CurrentElementIndex);
        Assert.Equal(0, OffCentre(decks), 1);
        Assert.Equal(Enums.DeckNames.Piacentine, _decks.Selected);

        // and a drag to the left over the tables stores the next table
        var tableRow = PointerInput.CenterOf(tables.scrollRect!.viewport!);
        PointerInput.Drag(tableRow, tableRow - new Vector2(260, 0), 8);
        _w.Host.StepSeconds(0.5f);
        Assert.Equal(0, OffCentre(tables), 1);
        // The tables opened on 2, and dragging left brings in the one on the right, so 3 is stored
        // without leaving the page.
        Assert.Equal(3, _w.LocalData.Values[Const.SELECTED_TABLE_PREF]);
    }

    [Fact]
    public void EveryDeckIsShownByAPictureOfItsOwnCards()
    {
        Enter();
        var pictures = _settings.deckScroll!.elements.Select(e => e.GetComponent<DeckUI>()!.itemImage!.sprite!.texture).ToList();
        // The names are compared in order, so this also proves that the carousel lists the decks
        // in the order of the enum, which the Deck helper relies on.
        Assert.Equal(Enum.GetNames<Enums.DeckNames>().Select(n => n + "_Preview"), pictures.Select(t => t.name));
        // painted: the middle of the fan is a card, and two decks' cards differ
        static Color Middle(Texture2D t) => t.GetPixel(t.width / 2, t.height / 2);
        // The alpha check rules out a transparent, unpainted texture; two blank pictures would
        // also fail the comparison below.
        Assert.True(Middle(pictures[0]).a > 0.9f);
        Assert.NotEqual(Middle(pictures[0]), Middle(pictures[1]));
    }

    [Fact]
    public void StoredValuesAreShownAndChangesAreWrittenAtOnce()
    {
        // Both values differ from the fresh-install defaults (2 and false), so a screen that
        // ignored the store would fail.
        _w.LocalData.Values[Const.ANIMATIONS_PREF] = 0;
        _w.LocalData.Values[Const.SHOW_POINTS_PREF] = true;
        Enter();
        Assert.True(_settings.animationsToggles[0].isOn);
        Assert.True(_settings.showPointsToggle!.isOn);

        // No frame is stepped between these changes and the checks: the toggles' handlers must
        // write straight away. Turning on toggle 1 must also turn off toggle 0.
        _settings.animationsToggles[1].isOn = true;
        _settings.musicToggle!.isOn = false;

        Assert.Equal(1, _w.LocalData.Values[Const.ANIMATIONS_PREF]);
        Assert.False(_settings.animationsToggles[0].isOn);
        Assert.Equal(false, _w.LocalData.Values[Const.MUSIC_PREF]);
        // Writing the preference is not enough: the music service must be told as well.
        Assert.Contains("Toggle", _music.Calls);
    }

    [Fact]
    public void WithNothingLinkedTheFacebookButtonSignsIn()
    {
        Enter();
        Assert.True(_settings.facebookButton!.interactable);
        Assert.False(_settings.facebookCheckIcon!.activeSelf);
        Assert.False(_settings.appleButton!.gameObject.activeSelf);

        // An unfinished task holds the login open, so the spinner can be checked while the sign-in
        // is still running.
        _w.Social.Pending = new TaskCompletionSource<bool>();
        _settings.ToggleFacebook();
        Assert.Equal(new[] { "Login" }, _w.Social.Calls);
        Assert.Single(_w.Spinner.Tasks);

        // The test links the profile itself, and does so before the login completes, because the
        // check icon is refreshed from the user data when the login ends.
        _w.UserData.User.FacebookProfile = new SocialProfile { SocialId = "fb-1" };
        _w.Social.Pending.SetResult(true);
        _w.Host.StepFrames(2);
        Assert.True(_settings.facebookCheckIcon.activeSelf);
    }

    [Fact]
    public void WithOnlyAppleLinkedTheFacebookButtonIsNotInteractive()
    {
        _w.UserData.User.AppleProfile = new SocialProfile { SocialId = "_APPLE__1" };
        Enter();
        Assert.False(_settings.facebookButton!.interactable);
        Assert.False(_settings.facebookCheckIcon!.activeSelf);
    }

    [Fact]
    public void WithFacebookLinkedTheButtonAsksThroughTheLogoutPopup()
    {
        _w.UserData.User.FacebookProfile = new SocialProfile { SocialId = "fb-1" };
        Enter();
        Assert.True(_settings.facebookCheckIcon!.activeSelf);

        _settings.ToggleFacebook();
        _w.Host.StepFrames(2);

        var (panel, context) = Assert.Single(_w.Navigator.Opened);
        Assert.Equal(SceneConst.LOGOUT_POPUP, panel);
        Assert.Equal(SocialNetwork.Facebook, Assert.IsType<LogoutCtx>(context).Social);
        // The toggle only asks. The social service must see no call until the player has confirmed
        // in the popup.
        Assert.Empty(_w.Social.Calls);
    }

    /// <summary>
    /// The four rows are the full table for "Facebook linked or Apple not linked"; only (false,
    /// true) leaves the button disabled.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void FacebookIsPressableUnlessOnlyAppleIsLinkedAndTheAppleButtonIsNeverShown(bool facebook, bool apple, bool facebookInteractive)
    {
        if (facebook) _w.UserData.User.FacebookProfile = new SocialProfile { SocialId = "fb-1" };
        if (apple) _w.UserData.User.AppleProfile = new SocialProfile { SocialId = "_APPLE__1" };
        // shown by a previous visit or not, the button is hidden again on entering
        _settings.appleButton!.gameObject.SetActive(true);
        Enter();
        Assert.Equal(facebookInteractive, _settings.facebookButton!.interactable);
        Assert.Equal(facebook, _settings.facebookCheckIcon!.activeSelf);
        Assert.False(_settings.appleButton.gameObject.activeSelf);
        Assert.False(_settings.appleButton.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// The real Apple sign-in over the store double (on the desktop it signs in with this device's account), the
    /// logout popup loaded, and the screen entered.
    /// </summary>
    private (OnlineDataDouble online, string device) EnterWithAppleSignIn()
    {
        var online = new OnlineDataDouble();
        Services.RegisterInstance<IOnlineDataService>(online);
        // Taken before the sign-in, because signing in changes the user's id. The device hook
        // returns this saved value, so it stays the same after the id has changed.
        var device = _w.UserData.User.ID;
        SocialIdentity.DeviceId = () => device;
        Services.Register<AppleSignInService>(AppleSignInService.Instance);
        // The popup's scene must be loaded before a test uses the controller's Yes and No buttons.
        SceneManager.LoadSceneAsync(SceneConst.LOGOUT_POPUP, LoadSceneMode.Additive);
        _w.Host.StepFrames(2);
        Enter();
        return (online, device);
    }

    [Fact]
    public void ToggleAppleSignsInWithThisDevicesAccountAndSignsOutThroughThePopup()
    {
        var (online, device) = EnterWithAppleSignIn();
        // The social id is a prefix followed by the device id, and the store's key puts a "t"
        // before it: device "X" gives "t_APPLE__Editor-X".
        var socialId = "_APPLE__Editor-" + device;

        _settings.ToggleApple();
        var login = Assert.Single(_w.Spinner.Tasks);
        _w.Host.StepFrames(3);

        Assert.True(login.IsCompletedSuccessfully);
        var profile = _w.UserData.User.AppleProfile!;
        Assert.Equal(socialId, profile.SocialId);
        Assert.Equal("APPLE - Editor-", profile.SocialName);
        Assert.Equal(_w.UserData.User.ID, online.Mappings["t" + socialId]);
        // The linked account's id is the device id, an underscore and a further part, so the
        // mapping above points to a new id and not to the bare device id.
        Assert.StartsWith(device + "_", _w.UserData.User.ID);
        Assert.Equal(socialId, _w.LocalData.Values[Const.APPLE_ID_PREF]);
        // the buttons were updated after the sign-in: only Apple linked, so Facebook waits; Apple stays hidden
        Assert.False(_settings.facebookButton!.interactable);
        Assert.False(_settings.appleButton!.gameObject.activeSelf);

        _settings.ToggleApple();
        _w.Host.StepFrames(2);
        var (panel, context) = Assert.Single(_w.Navigator.Opened);
        Assert.Equal(SceneConst.LOGOUT_POPUP, panel);
        // The navigator double records the opening but shows no panel, so the test passes the
        // recorded context to the popup's enter method itself.
        _settings.OnEnterLogoutPopup(context);
        _settings.logoutYesButton!.onClick.Invoke();
        // The first task was the login; pressing Yes adds the sign-out as the second.
        Assert.Equal(2, _w.Spinner.Tasks.Count);
        _w.Host.StepFrames(3);

        Assert.Single(_w.Navigator.Backs);
        Assert.True(_w.Spinner.Tasks[1].IsCompletedSuccessfully);
        // Signing out undoes each trace of the link: the user has the device id again, the mapping
        // is gone, and the stored Apple id is an empty string rather than a missing key. The
        // profile object stays, with a null SocialId.
        Assert.Equal(device, _w.UserData.User.ID);
        Assert.Null(_w.UserData.User.AppleProfile!.SocialId);
        Assert.Empty(online.Mappings);
        Assert.Equal("", _w.LocalData.Values[Const.APPLE_ID_PREF]);
        Assert.True(_settings.facebookButton.interactable);
        Assert.False(_settings.appleButton.gameObject.activeSelf);
        Assert.Empty(_w.Social.Calls);
    }

    [Fact]
    public void SayingNoInTheLogoutPopupKeepsAppleLinked()
    {
        var (online, device) = EnterWithAppleSignIn();
        _settings.ToggleApple();
        _w.Host.StepFrames(3);
        // Read after the sign-in has finished, so it is the linked id that must survive the No.
        var linkedId = _w.UserData.User.ID;

        _settings.OnEnterLogoutPopup(new LogoutCtx { Social = SocialNetwork.Apple });
        _settings.logoutNoButton!.onClick.Invoke();
        _w.Host.StepFrames(2);

        Assert.Single(_w.Navigator.Backs);
        // The one task is still the login: No closes the popup without starting a sign-out.
        Assert.Single(_w.Spinner.Tasks);
        Assert.Equal(linkedId, _w.UserData.User.ID);
        Assert.Equal(linkedId, online.Mappings["t_APPLE__Editor-" + device]);
    }

    /// <summary>
    /// Uses the enum's value as the index into the carousel, so it holds only while the elements
    /// stand in the enum's order.
    /// </summary>
    private DeckUI Deck(Enums.DeckNames deck) =>
        _settings.deckScroll!.elements[(int)deck].GetComponent<DeckUI>()!;

    [Fact]
    public void ADeckDownloadShowsItsToastAndMarksTheDeckAtHand()
    {
        // Available marks a deck that can be downloaded, unlike AtHand, which marks one already
        // there. Sarde therefore starts as not downloaded, but its download succeeds.
        _decks.Available.Add(Enums.DeckNames.Sarde);
        Enter();
        var sarde = Deck(Enums.DeckNames.Sarde);
        Assert.False(sarde.Downloaded);
        Assert.True(Deck(Enums.DeckNames.Napoletane).Downloaded);

        sarde.DownloadDeck();
        _w.Host.StepFrames(2);

        Assert.Equal(("toast_downloadok", 2f), Assert.Single(_w.Toasts.Shown));
        Assert.True(sarde.Downloaded);
        // A finished download also puts the deck in use, with no need to centre it.
        Assert.Equal(Enums.DeckNames.Sarde, _decks.Selected);

        // Toscane was not made available, so its download fails: an error toast follows, the deck
        // stays not downloaded and the selection remains on Sarde.
        var toscane = Deck(Enums.DeckNames.Toscane);
        toscane.DownloadDeck();
        _w.Host.StepFrames(2);
        Assert.Equal("toast_downloaderror", _w.Toasts.Shown[^1].key);
        Assert.False(toscane.Downloaded);
        Assert.Equal(Enums.DeckNames.Sarde, _decks.Selected);
    }

    [Fact]
    public void CentringADeckAtHandSelectsItAndADeckToDownloadKeepsTheCurrentOne()
    {
        _decks.AtHand.Add(Enums.DeckNames.Francesi);
        Enter();

        // Piacentine is not at hand, so centring it must leave Napoletane, the deck in use at the
        // start, selected. OnEnter is called directly, standing in for the carousel's own call.
        Deck(Enums.DeckNames.Piacentine).OnEnter();
        Assert.Equal(Enums.DeckNames.Napoletane, _decks.Selected);
        Deck(Enums.DeckNames.Francesi).OnEnter();
        Assert.Equal(Enums.DeckNames.Francesi, _decks.Selected);
        Assert.Equal("Francesi", Deck(Enums.DeckNames.Francesi).deckNameText!.text);
    }
}
