/*
 * Checks how the recent and social buddy lists change through the service's own calls and through
 * events raised by the match and multiplayer services. The constructor sets a user and records the
 * service's two static buddy events in lists, which the tests compare with what they expect. Tests
 * that raise foreign events call Init first, since that is what subscribes the service's handlers.
 * Init also loads the current user, so buddies have to be added after it, or stored before it.
 */
using Vantella.Core;
using Vantella.Game.Tests.Match.Model;
using Vantella.Platform.Engine;
using Vantella.Service.Match;
using Vantella.Service.Multiplayer;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.PlayerData.User;

/// <summary>Recent buddies (order, favourites, the limit of 20, storage) and presence.</summary>
public sealed class BuddiesTests : IDisposable
{
    private readonly PlayerDataWorld _world = new();
    private readonly List<(string id, bool favourite, int index)> _favourites = new();
    private readonly List<(string id, bool online)> _statuses = new();

    /// <summary>
    /// These events are static and outlive the test object, so each subscription made here needs
    /// its counterpart in Dispose. Without it, handlers of finished tests would go on being called.
    /// </summary>
    public BuddiesTests()
    {
        _world.Service.User = _world.NewUser("player-1");
        UserDataService.OnBuddyFavouriteUpdated += OnFavourite;
        UserDataService.OnBuddyStatusUpdated += OnStatus;
    }

    public void Dispose()
    {
        UserDataService.OnBuddyFavouriteUpdated -= OnFavourite;
        UserDataService.OnBuddyStatusUpdated -= OnStatus;
        _world.Dispose();
    }

    private void OnFavourite(string id, bool favourite, int index) => _favourites.Add((id, favourite, index));
    private void OnStatus(string id, bool online) => _statuses.Add((id, online));

    /// <summary>
    /// Looks the list up through the service at each access, so it stays right when the service's
    /// user is replaced.
    /// </summary>
    private List<Buddy> Recent => _world.Service.User.RecentBuddies;

    /// <summary>
    /// Puts favourites (f0, f1, ...) before the others (o0, o1, ...), the order that the service's
    /// insertion relies on.
    /// </summary>
    private void Fill(int favourites, int others)
    {
        for (var i = 0; i < favourites; i++) Recent.Add(new Buddy { Id = "f" + i, Favourite = true });
        for (var i = 0; i < others; i++) Recent.Add(new Buddy { Id = "o" + i });
    }

    /// <summary>
    /// The rows give favourites, others, the expected index of the new buddy and the expected
    /// count. With 5 + 15 the list is full, so the last other, o14, makes room and the new one
    /// lands at index 5. With 20 favourites nothing may be dropped, so the new buddy is not added
    /// and its index is -1.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 3, 6)]
    [InlineData(2, 0, 2, 3)]
    [InlineData(0, 0, 0, 1)]
    [InlineData(5, 15, 5, 20)]
    [InlineData(20, 0, -1, 20)]
    public void ANewBuddyGoesAfterTheFavouritesAndTheListKeepsAtMostTwenty(int favourites, int others, int position, int count)
    {
        Fill(favourites, others);
        _world.Service.AddRecentBuddy(new Buddy { Id = "new" });
        Assert.Equal(count, Recent.Count);
        Assert.Equal(position, Recent.FindIndex(b => b.Id == "new"));
        Assert.Equal(favourites, Recent.Count(b => b.Favourite));
        if (favourites == 5 && others == 15) Assert.DoesNotContain(Recent, b => b.Id == "o14");
    }

    [Fact]
    public void AKnownIdChangesNothing()
    {
        Fill(1, 2);
        _world.Service.AddRecentBuddy(new Buddy { Id = "o1", Username = "again" });
        Assert.Equal(new[] { "f0", "o0", "o1" }, Recent.Select(b => b.Id));
        // The existing entry is kept rather than refreshed: Fill set no username, and "again" must
        // not appear.
        Assert.Null(Recent[2].Username);
    }

    [Fact]
    public void MarkingAndUnmarkingMoveTheBuddyRaiseTheEventAndSaveTheList()
    {
        Fill(0, 7);
        // Of o0 to o6, o4 moves to the front as the first favourite. The event carries the id, the
        // new flag and the index after the move.
        _world.Service.ToggleFavouriteBuddy("o4");
        Assert.Equal("o4", Recent[0].Id);
        Assert.True(Recent[0].Favourite);
        Assert.Equal(("o4", true, 0), _favourites.Single());
        Assert.StartsWith("[{\"Id\":\"o4\",", _world.LocalData.GetString(Const.RECENT_BUDDIES_PREF, ""));

        // Unmarking does not restore the old place 4: the buddy goes to the end of the seven,
        // index 6.
        _world.Service.ToggleFavouriteBuddy("o4");
        Assert.Equal("o4", Recent[6].Id);
        Assert.False(Recent[6].Favourite);
        Assert.Equal(("o4", false, 6), _favourites[1]);

        // An id that is not in the list raises no event, so the count stays at the two toggles
        // above.
        _world.Service.ToggleFavouriteBuddy("nobody");
        Assert.Equal(2, _favourites.Count);
    }

    [Fact]
    public void TheStoredListReplacesTheBuddiesOfTheLoadedPlayer()
    {
        // Two stored texts compete: this list and the one inside the cached user below. Both have
        // to be written before Init reads them, and this one wins.
        _world.LocalData.SetString(Const.RECENT_BUDDIES_PREF, """[{"Id":"saved","Username":"Sara","Favourite":true,"Status":"Online"}]""");
        var cached = _world.NewUser(PlayerDataWorld.DeviceId);
        cached.RecentBuddies.Add(new Buddy { Id = "inside-the-cached-user" });
        _world.LocalData.SetString(Const.USER, CachedUserJson.Write(cached));
        _world.Init();
        var buddy = Assert.Single(_world.Service.User.RecentBuddies);
        Assert.Equal(("saved", "Sara", true, UserStatus.Online), (buddy.Id, buddy.Username, buddy.Favourite, buddy.Status));
    }

    [Fact]
    public void AnOnlineMatchAddsEveryOtherSeatAndAMatchAgainstTheComputerNone()
    {
        _world.Init();
        var service = new GameObject("MatchService").AddComponent<MatchService>();
        Services.Register<MatchService>(service);
        // TestMatch is not an IOnlineMatch, so its four seats add nobody.
        ClassEvents.Raise(typeof(MatchService), nameof(MatchService.OnMatchStart), new TestMatch(4));
        Assert.Empty(_world.Service.User.RecentBuddies);

        var online = new OnlineTestMatch(4);
        ClassEvents.Raise(typeof(MatchService), nameof(MatchService.OnMatchStart), online);
        // Seats 2, 3 and 4 are inserted one after another at index 0, as there are no favourites,
        // so the last one added comes first. The user's own seat is left out.
        Assert.Equal(new[] { "4", "3", "2" }, _world.Service.User.RecentBuddies.Select(b => b.Id));
        Assert.All(_world.Service.User.RecentBuddies, b => Assert.Equal(UserStatus.Offline, b.Status));
        Assert.All(_world.Service.User.RecentBuddies, b => Assert.False(b.Favourite));
        Assert.Equal("Seat 2", _world.Service.GetRecentBuddy("2")!.Username);
        Assert.Contains("\"Id\":\"3\"", _world.LocalData.GetString(Const.RECENT_BUDDIES_PREF, ""));
    }

    [Fact]
    public void AStatusReportUpdatesTheRecentBuddyBeforeASocialOneAndMatchesByShortId()
    {
        _world.Init();
        const string longId = "0123456789-abcdefghijklmnopqrstuvwxy";
        var shortId = VantellaUser.ToShortId(longId);
        _world.Service.User.RecentBuddies.Add(new Buddy { Id = shortId });
        _world.Service.User.SocialBuddies.Add(new Buddy { Id = longId });
        _world.Service.User.SocialBuddies.Add(new Buddy { Id = "social-only" });

        // Both lists hold this player, the recent one under the short id and the social one under
        // the long id. The recent entry takes the report, and the social one keeps its old status.
        ClassEvents.Raise(typeof(AppWarpService), nameof(AppWarpService.OnUserStatusUpdate), shortId, UserStatus.Online);
        Assert.Equal(UserStatus.Online, _world.Service.User.RecentBuddies[0].Status);
        Assert.Equal(UserStatus.Offline, _world.Service.User.SocialBuddies[0].Status);
        ClassEvents.Raise(typeof(AppWarpService), nameof(AppWarpService.OnUserStatusUpdate), "social-only", UserStatus.Online);
        Assert.Equal(UserStatus.Online, _world.Service.User.SocialBuddies[1].Status);
        // An id found in neither list changes nothing and raises no event, which leaves two
        // recorded statuses.
        ClassEvents.Raise(typeof(AppWarpService), nameof(AppWarpService.OnUserStatusUpdate), "stranger", UserStatus.Online);
        Assert.Equal(new[] { (shortId, true), ("social-only", true) }, _statuses);
    }

    [Fact]
    public void ALobbyListSetsEveryBuddyWithoutRaisingAnything()
    {
        _world.Init();
        _world.Service.User.RecentBuddies.AddRange(new[] { new Buddy { Id = "a", Status = UserStatus.Online }, new Buddy { Id = "b" } });
        _world.Service.User.SocialBuddies.Add(new Buddy { Id = "c", Status = UserStatus.Online });
        // The list names who is online, so anyone absent from it goes offline: a and c lose their
        // Online status and b gains it.
        ClassEvents.Raise(typeof(AppWarpService), nameof(AppWarpService.OnUserListUpdate), new List<string> { "b" });
        Assert.Equal(new[] { UserStatus.Offline, UserStatus.Online }, _world.Service.User.RecentBuddies.Select(b => b.Status));
        Assert.Equal(UserStatus.Offline, _world.Service.User.SocialBuddies[0].Status);
        Assert.Empty(_statuses);
        // The default text comes back because nothing was stored under the key: a presence update
        // does not save the list.
        Assert.Equal("(none)", _world.LocalData.GetString(Const.RECENT_BUDDIES_PREF, "(none)"));
    }
}
