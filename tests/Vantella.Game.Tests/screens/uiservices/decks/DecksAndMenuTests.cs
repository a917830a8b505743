/*
 * Tests the deck service and the player actions menu on a headless host whose frames the tests
 * advance by hand. The constructor fills the static service registry with doubles and points the
 * deck assets at a temporary cache; Start then runs a DecksService through its initialization,
 * while NewMenu builds a menu over fake user data. Results that take time are checked only after
 * the host has been stepped. The registry, the loaded decks and the DeckAssets overrides are
 * static and outlive a test, so Dispose puts them back.
 */
using System.Numerics;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.Framework.Logging;
using Vantella.Game.Tests.Integrations.Analytics;
using Vantella.Game.Tests.Match.Flow;
using Vantella.Game.Tests.Match.Opponents;
using Vantella.Game.Tests.Match.Table;
using Vantella.Game.Tests.PlayerData.LocalData;
using Vantella.Game.Tests.PlayerData.User;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Screens.UIServices;
using Vantella.Service.LocalData;
using Vantella.Service.UserData;
using Zentaro.Analytics;
using Zentaro.Analytics.Events;
using Zentaro.Localization;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Screens.UIServices.Decks;

public sealed class DecksAndMenuTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeLocalData _local = new();
    private readonly AnalyticsDouble _analytics = new();
    private readonly ToastDouble _toasts = new();
    /// <summary>
    /// xUnit makes a new instance of the class for every test, so the new Guid gives each test its
    /// own cache folder and no deck downloaded by another test can be found in it.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "vantella-decks-" + Guid.NewGuid().ToString("N"));

    public DecksAndMenuTests()
    {
        // The registry is emptied first so that no service left by an earlier test stays beside
        // these doubles. They must all be in place before a test creates a DecksService or a menu.
        Services.RemoveAll(false);
        Services.RegisterInstance<ILocalDataService>(_local);
        Services.RegisterInstance<IAnalyticsSender>(_analytics);
        Services.RegisterInstance<ILocalization>(new KeyLocalization());
        Services.RegisterInstance<IToastService>(_toasts);
        // Set before Register and before any service starts, so that deck files go to the
        // temporary folder from the beginning.
        DeckAssets.CacheRootOverride = _cache;
        DeckAssets.Register();
        DecksService.ClearLoadedDecks();
    }

    public void Dispose()
    {
        // Failure and cache root go back to null because they are static; a leftover failure
        // message would still be set when the next test downloads a deck.
        DeckAssets.SimulatedDownloadFailure = null;
        DeckAssets.CacheRootOverride = null;
        DecksService.ClearLoadedDecks();
        Services.RemoveAll(false);
        _host.Dispose();
        // Cleaning up is best effort: an IOException, such as a file still in use, must not fail a
        // test that has passed. The folder may not exist at all, hence the check.
        try { if (Directory.Exists(_cache)) Directory.Delete(_cache, true); } catch (IOException) { }
    }

    /// <summary>
    /// Registers a new service and runs its Initialization on the host, with 10 as the limit passed
    /// to Run. Preferences a test wants the service to read at start must be stored before this
    /// call. It can be called twice in one test to imitate a restart, since _local keeps its
    /// values.
    /// </summary>
    private DecksService Start()
    {
        var service = new DecksService();
        Services.Register<IDecksService>(service);
        Services.Get<IDecksService>();
        _host.Run(service.Initialization, 10f);
        return service;
    }

    [Fact]
    public void FirstStartLoadsTheInitialDeckAndStoresTheSelection()
    {
        var service = Start();
        Assert.True(service.IsDownloaded(Enums.DeckNames.Napoletane));
        Assert.Equal("Napoletane", _local.GetString(Const.SELECTED_DECK_PREF, ""));
        var graphics = service.SelectedGraphic;
        Assert.Equal(40, graphics.Cards.Count);
        // The constructor argument is not the picture index: 9 has to give picture 0 and 37
        // picture 39, the two ends of the 40 pictures. A lookup that used the argument directly
        // would fail both checks.
        var asso = new Vantella.Service.Match.Card(9);             // Asso di Bastoni: card id 0
        var re = new Vantella.Service.Match.Card(37);              // Re di Spade: card id 39
        Assert.Same(graphics.Cards[0], graphics.GetSpriteFromCard(asso));
        Assert.Same(graphics.Cards[39], graphics.GetSpriteFromCard(re));
    }

    [Fact]
    public void DownloadingADeckKeepsItInTheCacheAndStoresBothKeys()
    {
        var service = Start();
        _host.Run(service.DownloadDeckGraphic(Enums.DeckNames.Sarde), 30f);
        // Each name is followed by a semicolon, the last one too, so splitting this value on
        // semicolons gives an empty part at the end.
        Assert.Equal("Napoletane;Sarde;", _local.GetString(Const.DECKS_PREF, ""));
        Assert.Equal("Sarde", _local.GetString(Const.SELECTED_DECK_PREF, ""));
        Assert.Equal(Enums.DeckNames.Sarde, service.SelectedDeckName);
        Assert.Equal("Sarde", service.SelectedGraphic.name);
        // The folder holds 42 pictures, two more than the 40 counted in Cards for the initial
        // deck.
        Assert.Equal(42, Directory.GetFiles(DeckAssets.CacheFolder("Sarde"), "*.png").Length);
        var sent = Assert.Single(_analytics.Events);
        Assert.Equal("Sarde", Assert.IsType<GlobalChoosedeck>(sent).deck_id);

        // the next start reads the stored list, with an empty part, from the cache
        DecksService.ClearLoadedDecks();
        // Only the deck list is rewritten. The selection stored by the download is still Sarde,
        // which is why the second service comes up with Sarde selected.
        _local.SetString(Const.DECKS_PREF, "Sarde;;Napoletane");
        var again = Start();
        Assert.True(again.IsDownloaded(Enums.DeckNames.Sarde));
        Assert.True(again.IsDownloaded(Enums.DeckNames.Napoletane));
        Assert.Equal(Enums.DeckNames.Sarde, again.SelectedDeckName);
    }

    [Fact]
    public void AFailedDownloadChangesNothingAndTheSelectionFallsBackToTheBuiltInDeck()
    {
        var service = Start();
        // Set after Start, so only the download below meets the failure and the initial deck is
        // already in place to fall back on.
        DeckAssets.SimulatedDownloadFailure = "no network";
        _host.Run(service.DownloadDeckGraphic(Enums.DeckNames.Toscane), 30f);
        Assert.Equal(Enums.DeckNames.Napoletane, service.SelectedDeckName);
        Assert.False(service.IsDownloaded(Enums.DeckNames.Toscane));
        Assert.False(Directory.Exists(DeckAssets.CacheFolder("Toscane")));
        Assert.Empty(_analytics.Events);

        // a stored selection whose deck is not loaded still gives pictures: the built-in deck's
        service.SetDeckGraphic(Enums.DeckNames.Toscane);
        Assert.Equal("Napoletane", service.SelectedGraphic.name);
    }

    [Fact]
    public void OnlyTheSelectedDeckIsMadeAndAnotherSelectionReplacesIt()
    {
        _local.SetString(Const.DECKS_PREF, "Napoletane;Francesi;Piacentine;");
        _local.SetString(Const.SELECTED_DECK_PREF, "Francesi");
        // MadeDecks is a running count shared by all tests, so the checks use the difference from
        // this starting value: 1 after the start with three stored decks, 2 after the switch to
        // Piacentine.
        var made = DeckAssets.MadeDecks;
        var service = Start();
        Assert.Equal(1, DeckAssets.MadeDecks - made);
        Assert.Equal(new[] { Enums.DeckNames.Francesi }, DecksService.LoadedDecks);
        Assert.True(service.IsDownloaded(Enums.DeckNames.Napoletane));
        Assert.True(service.IsDownloaded(Enums.DeckNames.Piacentine));
        Assert.Equal("Francesi", service.SelectedGraphic.name);

        service.SetDeckGraphic(Enums.DeckNames.Piacentine);
        // The new deck is loaded over later frames, so the test waits up to 5 seconds for it. Once
        // it is there, LoadedDecks must hold it alone, with Francesi gone.
        Assert.True(_host.RunUntil(() => DecksService.LoadedDecks.Contains(Enums.DeckNames.Piacentine), 5f));
        Assert.Equal(new[] { Enums.DeckNames.Piacentine }, DecksService.LoadedDecks);
        Assert.Equal(2, DeckAssets.MadeDecks - made);
        Assert.Equal("Piacentine", service.SelectedGraphic.name);

        // a deck still in memory is selected again without being made again
        service.SetDeckGraphic(Enums.DeckNames.Piacentine);
        // Gives a wrongly started load some frames to show up in the count; checking at once could
        // miss it.
        _host.StepSeconds(0.2f);
        Assert.Equal(2, DeckAssets.MadeDecks - made);
    }

    [Fact]
    public void SelectedGraphicWhileTheDecksAreStillLoadingPaintsTheBuiltInDeck()
    {
        var service = new DecksService();
        Services.Register<IDecksService>(service);
        var graphics = Services.Get<IDecksService>().SelectedGraphic;   // before any frame ran
        Assert.Equal("Napoletane", graphics.name);
        _host.Run(service.Initialization, 10f);
        // Initialization must keep the graphics handed out early instead of making a second set,
        // or pictures already painted from them would belong to a different object.
        Assert.Same(graphics, service.SelectedGraphic);
    }

    /// <summary>
    /// Builds the menu in code in place of a scene. The root stays inactive until the references
    /// are assigned, so that whatever the component does on activation finds them set. The user
    /// data service is registered before the component is added for the same reason.
    /// </summary>
    private (UserActionsMenuController menu, FakeUserData data) NewMenu()
    {
        var data = new FakeUserData();
        Services.RegisterInstance<IUserDataService>(data);
        var go = new GameObject("Menu");
        go.SetActive(false);
        var menu = go.AddComponent<UserActionsMenuController>();
        menu.userActionsMenu = new GameObject("Body", go.transform);
        var button = new GameObject("Fav", menu.userActionsMenu.transform);
        button.AddComponent<RectTransform>();
        menu.favouriteButton = button.AddComponent<Button>();
        menu.favouriteIcon = new GameObject("Icon", button.transform).AddComponent<Image>();
        menu.favouriteButtonText = new GameObject("Label", button.transform).AddComponent<Text>();
        go.SetActive(true);
        return (menu, data);
    }

    [Fact]
    public void TappingTheSamePictureTwiceOpensThenClosesAndAnotherSeatReopens()
    {
        var (menu, data) = NewMenu();
        data.Buddies["a"] = new Buddy { Favourite = true };
        menu.Toggle("a", new Vector3(100, 200, 0));
        _host.StepSeconds(0.3f);
        Assert.True(menu.IsOpen);
        Assert.Equal("a", menu.PlayerId);
        Assert.True(menu.favouriteIcon!.gameObject.activeSelf);
        Assert.Equal(menu.removeKey, menu.favouriteButtonText!.text);
        Assert.Equal(1f, menu.userActionsMenu!.transform.localScale.X, 2);
        // Invoking the button has to pass the id of the open player on to the user data service;
        // the fake records it in Toggled.
        menu.favouriteButton!.onClick.Invoke();
        Assert.Equal(new[] { "a" }, data.Toggled);

        // A different id while the menu is open must not close it: the menu ends up on the new
        // player, at x 300 instead of 100.
        menu.Toggle("b", new Vector3(300, 200, 0));
        _host.StepSeconds(0.5f);
        Assert.Equal("b", menu.PlayerId);
        Assert.Equal(300f, menu.userActionsMenu.transform.position.X, 2);

        // The position does not matter for closing. The id matches the open one, so the menu
        // shrinks to scale 0 and PlayerId becomes empty.
        menu.Toggle("b", Vector3.Zero);
        _host.StepSeconds(0.3f);
        Assert.False(menu.IsOpen);
        Assert.Equal("", menu.PlayerId);
        Assert.Equal(0f, menu.userActionsMenu.transform.localScale.X, 2);
    }

    [Fact]
    public void APlayerWithoutARecentBuddyIsNotAFavouriteAndCannotBeToggled()
    {
        var (menu, data) = NewMenu();
        menu.Toggle("stranger", Vector3.Zero);
        _host.StepSeconds(0.3f);
        Assert.False(menu.favouriteIcon!.gameObject.activeSelf);
        Assert.Equal(menu.addKey, menu.favouriteButtonText!.text);
        Assert.False(menu.favouriteButton!.interactable);
        // The event is raised directly, without a pointer press, so the check on Toggled covers
        // the menu's own handler as well as the disabled state of the button.
        menu.favouriteButton.onClick.Invoke();
        Assert.Empty(data.Toggled);
    }

    [Fact]
    public void FavouriteChangesFlipTheMarkAndShowAToast()
    {
        var (menu, _) = NewMenu();
        // Called without opening the menu first: mark and toast follow the boolean alone, and the
        // differing last arguments, 0 and 3, do not alter the result.
        menu.OnBuddyFavouriteUpdated("a", true, 0);
        Assert.True(menu.favouriteIcon!.gameObject.activeSelf);
        menu.OnBuddyFavouriteUpdated("a", false, 3);
        Assert.False(menu.favouriteIcon.gameObject.activeSelf);
        Assert.Equal(new[] { "toast_favourite_added", "toast_favourite_removed" }, _toasts.Shown.Select(t => t.key));
    }

    [Fact]
    public void ReportingAPlayerOnlyShowsTheToast()
    {
        var (menu, data) = NewMenu();
        data.Buddies["p1"] = new Buddy();
        menu.Toggle("p1", Vector3.Zero);
        _host.StepSeconds(0.3f);
        // Capturing starts after the menu has opened, so only lines written by ReportUser are
        // searched. The player's id must not appear in them.
        using var console = new Vantella.Game.Tests.Framework.Logging.ConsoleLines();
        menu.ReportUser();
        Assert.Empty(_analytics.Events);
        Assert.False(console.Any("p1"), string.Join("\n", console.Lines));
        Assert.Equal(("toast_user_reported", 2f), _toasts.Shown.Single());
    }
}
