/*
 * Drives the buddies screen and the invitation popup through their real scenes and reads the
 * result from the rows, the labels and the calls noted by the doubles. BuddiesWorld loads both
 * scenes and offers the steps the tests share: set the user's data, enter a panel, click a
 * control. User data has to be set before a panel is entered, because entering builds the rows.
 * Friends requests and logins stay pending until the test ends them, so a test decides what
 * happens in between. The last classes add picture downloads over a loopback server and the way
 * from a left match to this screen.
 */
using System.Numerics;
using Vantella.Core;
using Vantella.Core.UI;
using Vantella.Game.Tests.Match.Flow;
using Vantella.Game.Tests.Match.Model;
using Vantella.Game.Tests.Match.Table;
using Vantella.Game.Tests.Multiplayer.Client;
using Vantella.Game.Tests.PlayerData.Social;
using Vantella.Game.Tests.Screens.UIServices.Spinner;
using Vantella.Platform.Engine;
using Vantella.Platform.Tests.Net;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Vantella.Screens.UIServices;
using Vantella.Service.Ads;
using Vantella.Service.LocalData;
using Vantella.Service.Multiplayer;
using Vantella.Service.Social;
using Vantella.Service.UserData;
using Zentaro.Localization;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Screens.Panels.Buddies;

/// <summary>
/// The real "InvitePlayer" and "InvitePopup" scenes over the real user data service (on in-memory preferences)
/// and doubles of the sign-in, the multiplayer client, the spinner, the ads, the navigator and the texts.
/// </summary>
public sealed class BuddiesWorld : ScreenWorld<UserDataService>
{
    public readonly InviteClientDouble Client = new();
    public readonly InviteBuddiesController Buddies;
    public readonly InviteBuddiesController Popup;

    /// <summary>
    /// The doubles are registered and the user is set before the scenes load, so that the
    /// controllers meet them from their first frame. Loading is asynchronous, which is why the
    /// constructor then steps the host until both controllers are found.
    /// </summary>
    public BuddiesWorld()
    {
        Services.RegisterInstance<IAppWarpService>(Client);
        UserData.User = new VantellaUser { ID = "device-me-0123456789-abcdefghijklmnopqrstuvwxyz", Nickname = "Tester" };
        // The sign-in state is worked out anew at each call from the current user's profile.
        // Setting a profile with a SocialId therefore signs the user in; a missing profile or an
        // empty id counts as signed out.
        Social.SignedIn = () => !string.IsNullOrEmpty(UserData.User.FacebookProfile?.SocialId);
        InviteScenes.Register();
        _ = SceneManager.LoadSceneAsync(SceneConst.INVITE_PLAYER, LoadSceneMode.Additive);
        _ = SceneManager.LoadSceneAsync(SceneConst.INVITE_POPUP, LoadSceneMode.Additive);
        InviteBuddiesController? buddies = null, popup = null;
        Host.RunUntil(() =>
        {
            buddies = GameObject.Find(SceneConst.INVITE_PLAYER + "Root")?.GetComponent<InviteBuddiesController>();
            popup = GameObject.Find(SceneConst.INVITE_POPUP + "Root")?.GetComponent<InviteBuddiesController>();
            return buddies != null && popup != null;
        }, 2f);
        // The wait above gives up after 2 seconds without throwing, so its outcome is judged here.
        // The world is disposed by hand because a constructor that throws gives its caller no
        // object to dispose.
        if (buddies == null || popup == null)
        {
            Dispose();
            throw new InvalidOperationException("the invitation scenes did not load: " + string.Join(" | ", Errors));
        }
        (Buddies, Popup) = (buddies, popup);
    }

    /// <summary>
    /// Relies on the scenes naming their root object after the panel id, with "Root" added. The
    /// null-forgiving mark means that a scene not yet loaded gives null here and fails at the
    /// caller.
    /// </summary>
    public static GameObject Root(string panel) => GameObject.Find(panel + "Root")!;

    /// <summary>The panel of that id in its scene, entered as the navigator enters it.</summary>
    public void EnterPanel(string panel, IPanelContext? context)
    {
        var component = Root(panel).transform.Find(panel)!.GetComponent<Panel>()!;
        // Runs the enter task on the host, then two more frames for work the panel left to later
        // frames. Nothing leaves the panel first, so calling this twice enters it twice in a row.
        Host.Run(component.Enter(context, new NavigationArgs()));
        Host.StepFrames(2);
    }

    /// <summary>
    /// Changes the user's data only. Rows and login section follow when the panel is next entered
    /// or refreshes itself after a login.
    /// </summary>
    public void SignInWithFacebook(params Buddy[] friends)
    {
        UserData.User.FacebookProfile = new SocialProfile { SocialId = "fb-1", SocialName = "Me on Facebook" };
        UserData.User.SocialBuddies = friends.ToList();
    }

    /// <summary>The ids of the rows under a container, top first.</summary>
    public static string[] RowIds(Transform? container) =>
        Enumerable.Range(0, container!.childCount).Select(i => container.GetChild(i).GetComponent<BuddyEntryUI>()!.BuddyId).ToArray();

    /// <summary>Where the control is drawn, with the layout brought up to date as a drawn frame would.</summary>
    public static Vector2 CentreOf(Component component)
    {
        Canvas.ForceUpdateCanvases();
        var corners = new Vector3[4];
        ((RectTransform)component.transform).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre: (10, 20) and (110,
        // 60) give (60, 40).
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    /// <summary>A press on the control as the player's pointer makes it.</summary>
    public void Click(Component control)
    {
        // The click goes to a screen position and not to the button's handler, so it also depends
        // on the control being laid out and reachable by the pointer.
        PointerInput.Click(CentreOf(control));
        Host.StepFrames(2);
    }

    /// <summary>
    /// PlayerAmount is static and outlives the world. Without the reset, a number chosen in one
    /// test would reach the invitations of the next.
    /// </summary>
    public override void Dispose()
    {
        MultiMatchController.PlayerAmount = 0;
        base.Dispose();
    }
}

/// <summary>
/// Tests of the two screens' behaviour. xunit creates a new instance for each test case, so each
/// case starts with freshly loaded scenes and its own user, and Dispose takes them down afterwards.
/// </summary>
public sealed class BuddiesScreenTests : IDisposable
{
    private readonly BuddiesWorld _world = new();

    public void Dispose() => _world.Dispose();

    private InviteBuddiesController Buddies => _world.Buddies;

    /// <summary>
    /// The defaults describe a buddy who is offline, not a favourite and without a picture; "-" as
    /// the address starts no download.
    /// </summary>
    private static Buddy B(string id, string name, bool favourite = false, UserStatus status = UserStatus.Offline, string pic = "-") =>
        new() { Id = id, Username = name, Favourite = favourite, Status = status, PicURL = pic };

    private void Recent(params Buddy[] buddies) => _world.UserData.User.RecentBuddies = buddies.ToList();

    /// <summary>
    /// Looks the row up by id in the controller's current list, so call it again after the list may
    /// have been rebuilt. An unknown id throws.
    /// </summary>
    private BuddyEntryUI RecentRow(string id) => Buddies.RecentBuddies.First(p => p.id == id).row;

    [Fact]
    public void EnteringTwiceShowsEachRecentBuddyAndEachFriendOnce()
    {
        Recent(B("f1", "Fabio", favourite: true), B("r1", "Rita"), B("r2", "Rosa"));
        _world.SignInWithFacebook(B("device-s1-0123456789-abcdefghijklmnopq", "Sara"), B("device-s2-0123456789-abcdefghijklmnopq", "Sandro"));

        _world.EnterPanel(SceneConst.INVITE_PLAYER, null);
        _world.EnterPanel(SceneConst.INVITE_PLAYER, null);
        // the first entry's friends request ends late, after the second entry
        Assert.Equal(2, _world.Social.PendingFriends.Count);
        // Both requests end only now, with both entries already made. If each answer simply added
        // its friends, the container would hold four rows instead of two.
        _world.Social.EndFriendsRequests();
        _world.Host.StepFrames(2);

        // The container's children and the controller's own list are checked separately, since
        // rows left over from the first entry could remain in one and not the other.
        Assert.Equal(new[] { "f1", "r1", "r2" }, BuddiesWorld.RowIds(Buddies.recentBuddiesParent));
        Assert.Equal(new[] { "f1", "r1", "r2" }, Buddies.RecentBuddies.Select(p => p.id));
        Assert.Equal(2, Buddies.socialBuddiesParent!.childCount);
        Assert.Equal(new[] { "Sara", "Sandro" },
            Enumerable.Range(0, 2).Select(i => Buddies.socialBuddiesParent.GetChild(i).GetComponent<BuddyEntryUI>()!.username!.text));
        Assert.False(Buddies.fbLoginSection!.activeSelf);
        var fabio = RecentRow("f1");
        Assert.Equal("Fabio", fabio.username!.text);
        Assert.True(fabio.favouriteIcon!.gameObject.activeSelf);
        Assert.False(RecentRow("r1").favouriteIcon!.gameObject.activeSelf);
        Assert.Empty(_world.Errors);
    }

    /// <summary>The WCAG relative luminance of an opaque colour.</summary>
    private static double Luminance(Color c)
    {
        // Undoes the gamma curve of one channel: small values are divided, the others go through
        // the power, so 0.5 becomes about 0.214.
        static double Channel(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        // The weights add up to 1, so black gives 0 and white gives 1.
        return 0.2126 * Channel(c.r) + 0.7152 * Channel(c.g) + 0.0722 * Channel(c.b);
    }

    /// <summary>
    /// Blends a translucent colour onto an opaque one. A channel of 1 with alpha 0.25 over 0.2
    /// gives 0.25 + 0.15 = 0.4. The alpha of the lower colour is ignored and the result is opaque.
    /// </summary>
    private static Color Over(Color top, Color under) => new(
        top.r * top.a + under.r * (1 - top.a), top.g * top.a + under.g * (1 - top.a), top.b * top.a + under.b * (1 - top.a), 1f);

    [Fact]
    public void TheFacebookLoginButtonStandsOutFromItsSectionOnThePage()
    {
        var section = Buddies.fbLoginSection!;
        // The page colour sits on the parent of the scroll view that encloses the section. It is
        // needed because the section's own colour may let the page show through.
        var page = section.transform.parent!.GetComponentInParent<ScrollRect>()!.transform.parent!.GetComponent<Image>()!.color;
        var backdrop = Over(section.GetComponent<Image>()!.color, page);
        var button = section.transform.Find("Login")!.GetComponent<Image>()!.color;
        double lighter = Math.Max(Luminance(button), Luminance(backdrop)), darker = Math.Min(Luminance(button), Luminance(backdrop));
        // The larger luminance goes on top, so the ratio is at least 1 whichever colour is
        // brighter. Luminances of 0.5 and 0.2 give 0.55 / 0.25 = 2.2 and pass; 0.3 and 0.2 give
        // 1.4 and fail.
        Assert.True((lighter + 0.05) / (darker + 0.05) >= 1.8, $"contrast {(lighter + 0.05) / (darker + 0.05):0.00}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutFacebookTheLoginSectionShowsAndALoginRefreshesTheScreenWhateverItsOutcome(bool succeeds)
    {
        Recent(B("r1", "Rita"));
        _world.EnterPanel(SceneConst.INVITE_PLAYER, null);
        _world.Social.EndFriendsRequests();
        Assert.True(Buddies.fbLoginSection!.activeInHierarchy);
        Assert.Equal(0, Buddies.socialBuddiesParent!.childCount);
        Assert.Equal(new[] { "r1" }, BuddiesWorld.RowIds(Buddies.recentBuddiesParent));

        // Holds the login open after the click, so that the spinner's task and the still visible
        // section can be checked before an outcome is chosen.
        _world.Social.Pending = new TaskCompletionSource<bool>();
        _world.Click(Buddies.fbLoginSection.transform.Find("Login")!.GetComponent<Button>()!);
        Assert.Contains("Login", _world.Social.Calls);
        Assert.Single(_world.Spinner.Tasks);
        Assert.True(Buddies.fbLoginSection.activeSelf);

        if (succeeds)
        {
            // The profile and friends must be in place before the login completes, because the
            // refresh that follows reads them.
            _world.SignInWithFacebook(B("device-s1-0123456789-abcdefghijklmnopq", "Sara"));
            _world.Social.Pending.SetResult(true);
        }
        else
        {
            _world.Social.Pending.SetException(new InvalidOperationException("cancelled"));
        }
        // The frames let the screen react to the login first. On success that refresh asks for the
        // friends, and only a request already made can be ended on the next line.
        _world.Host.StepFrames(3);
        _world.Social.EndFriendsRequests();
        _world.Host.StepFrames(2);

        Assert.Equal(!succeeds, Buddies.fbLoginSection.activeSelf);
        Assert.Equal(succeeds ? 1 : 0, Buddies.socialBuddiesParent.childCount);
        // the recent list is built again, once
        Assert.Equal(new[] { "r1" }, BuddiesWorld.RowIds(Buddies.recentBuddiesParent));
    }

    [Fact]
    public void MarkingAFavouriteMovesItsRowToTheTopAndUnmarkingToTheBottom()
    {
        Recent(B("f1", "Fabio", favourite: true), B("r1", "Rita"), B("r2", "Rosa"), B("r3", "Remo"));
        _world.EnterPanel(SceneConst.INVITE_PLAYER, null);
        var rosa = RecentRow("r2");

        // Rosa is third, and marking her puts her above Fabio, who was a favourite already. The
        // row object fetched before the click is read again after it, so the row has to be moved
        // and not replaced.
        _world.Click(rosa.favouriteButton!);
        Assert.Equal(new[] { "r2", "f1", "r1", "r3" }, BuddiesWorld.RowIds(Buddies.recentBuddiesParent));
        Assert.Equal(new[] { "r2", "f1", "r1", "r3" }, Buddies.RecentBuddies.Select(p => p.id));
        Assert.True(rosa.favouriteIcon!.gameObject.activeSelf);
        // the layout follows: the row is drawn above the others
        Assert.True(BuddiesWorld.CentreOf(rosa).Y > BuddiesWorld.CentreOf(RecentRow("f1")).Y);
        Assert.Equal(new[] { "r2", "f1", "r1", "r3" }, _world.UserData.User.RecentBuddies.Select(b => b.Id));

        // Unmarking sends the row past all the others, not just below the remaining favourites: f1
        // goes from second place to behind r3.
        _world.Click(RecentRow("f1").favouriteButton!);
        Assert.Equal(new[] { "r2", "r1", "r3", "f1" }, BuddiesWorld.RowIds(Buddies.recentBuddiesParent));
        Assert.False(RecentRow("f1").favouriteIcon!.gameObject.activeSelf);
        Assert.True(BuddiesWorld.CentreOf(RecentRow("f1")).Y < BuddiesWorld.CentreOf(RecentRow("r3")).Y);
        Assert.Equal(new[] { "r2", "r1", "r3", "f1" }, _world.UserData.User.RecentBuddies.Select(b => b.Id));
    }

    [Fact]
    public void AStatusChangeSwitchesTheRecentRowOnlyAndOnlyWhileTheScreenListens()
    {
        const string both = "device-both-0123456789-abcdefghijklmn";
        var shortId = VantellaUser.ToShortId(both);
        Recent(B(both, "Bruno"), B("r1", "Rita", status: UserStatus.Online), B("r2", "Rosa", status: UserStatus.Playing));
        _world.SignInWithFacebook(B(both, "Bruno"));
        _world.EnterPanel(SceneConst.INVITE_PLAYER, null);
        _world.Social.EndFriendsRequests();
        var social = Buddies.socialBuddiesParent!.GetChild(0).GetComponent<BuddyEntryUI>()!;
        var bruno = RecentRow(both);
        Assert.Same(bruno.offStatusIcon, bruno.statusIcon!.sprite);
        Assert.Same(bruno.onStatusIcon, RecentRow("r1").statusIcon!.sprite);
        // playing shows as not online
        Assert.Same(bruno.offStatusIcon, RecentRow("r2").statusIcon!.sprite);

        // The update names Bruno by his short id while his buddy entry holds the full one, so the
        // two forms have to be matched. He is also a Facebook friend, and that second row must
        // keep its offline icon.
        _world.UserData.TryUpdateBuddyStatus(shortId, UserStatus.Online);

        Assert.Same(bruno.onStatusIcon, bruno.statusIcon.sprite);
        Assert.Same(social.offStatusIcon, social.statusIcon!.sprite);
        Assert.Same(bruno.offStatusIcon, RecentRow("r2").statusIcon!.sprite);

        _world.UserData.TryUpdateBuddyStatus("r1", UserStatus.Offline);
        Assert.Same(bruno.offStatusIcon, RecentRow("r1").statusIcon!.sprite);

        // a disabled screen does not follow the events; an unknown id changes no row
        Buddies.enabled = false;
        // The user data changes while the screen is disabled, so the row still shows the online
        // icon from before.
        _world.UserData.TryUpdateBuddyStatus(shortId, UserStatus.Offline);
        Assert.Same(bruno.onStatusIcon, bruno.statusIcon.sprite);
        Buddies.enabled = true;
        // The screen is enabled again first, so it is listening when the unknown ids arrive and
        // the unchanged rows mean something.
        _world.UserData.TryUpdateBuddyStatus("nobody", UserStatus.Online);
        _world.UserData.ToggleFavouriteBuddy("nobody");
        Assert.Equal(new[] { both, "r1", "r2" }, BuddiesWorld.RowIds(Buddies.recentBuddiesParent));
    }

    /// <summary>
    /// The first number is what the multiplayer screen left behind, the second what the invitation
    /// must carry. 3 and 4 pass through unchanged, while 0, meaning none was chosen, becomes 2.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(0, 2)]
    public void TheInviteButtonInvitesTheBuddyToTheMultiplayerScreensNumberOfPlayers(int chosen, int sent)
    {
        Recent(B("server-bot-1", "Bot"), B("r1", "Rita"));
        MultiMatchController.PlayerAmount = chosen;
        _world.EnterPanel(SceneConst.INVITE_PLAYER, null);

        _world.Click(RecentRow("r1").inviteButton!);

        Assert.Equal(new[] { $"SendInvite r1 Rita {sent}" }, _world.Client.Calls);
    }

    [Fact]
    public void OtherPlayersNamesAreShownAsTyped()
    {
        Recent(B("r1", "<color=red>Rita</color>"));
        _world.EnterPanel(SceneConst.INVITE_PLAYER, null);
        var label = RecentRow("r1").username!;
        Assert.Equal(RichText.Escape("<color=red>Rita</color>"), label.text);
        // Escaping wraps an opening bracket in a noparse pair. With those wrapped brackets taken
        // out, a color tag that still turns up would be one the label acts on.
        Assert.DoesNotContain("<color", label.text.Replace("<noparse><</noparse>", ""));
    }

    /// <summary>
    /// The expected calls are compared in order, so the interstitial has to come before the banner.
    /// In the last case a kind of interstitial is given but must be ignored, because the flag is
    /// false.
    /// </summary>
    [Theory]
    [InlineData(true, InterstitialCase.LeaveMatch, true, new[] { "interstitial LeaveMatch False", "show banner" })]
    [InlineData(true, InterstitialCase.Rematch, false, new[] { "interstitial Rematch False" })]
    [InlineData(false, InterstitialCase.LeaveMatch, true, new[] { "show banner" })]
    public void TheContextAsksForTheInterstitialAndTheBanner(bool interstitial, InterstitialCase which, bool banner, string[] expected)
    {
        _world.EnterPanel(SceneConst.INVITE_PLAYER, new InvitePlayerCtx(interstitial, which, banner));
        Assert.Equal(expected, _world.Ads.Calls);
        // Emptied so that the final check sees only the two later entries. Neither a null context
        // nor the context of another screen may ask for an ad.
        _world.Ads.Calls.Clear();
        _world.EnterPanel(SceneConst.INVITE_PLAYER, null);
        _world.EnterPanel(SceneConst.INVITE_PLAYER, new LeaderboardCtx(LeaderboardType.Lucky));
        Assert.Empty(_world.Ads.Calls);
    }

    [Fact]
    public void TheInvitationFillsEveryPlaceholderAndOtherContextsLeaveTheText()
    {
        // Both placeholders appear twice, so replacing only the first occurrence would fail the
        // test.
        _world.Texts.Texts[InviteBuddiesController.GotInviteKey] = "$username: $numberOfPlayers seats ($username, $numberOfPlayers)";
        var popup = _world.Popup;
        _world.EnterPanel(SceneConst.INVITE_POPUP, Invitation("Bruno", 4));
        Assert.Equal("Bruno: 4 seats (Bruno, 4)", popup.inviteContentText!.text);
        Assert.True(popup.inviteContentText.gameObject.activeInHierarchy);

        // Neither context carries an invitation, so Bruno's text from the entry before must still
        // be there.
        _world.EnterPanel(SceneConst.INVITE_POPUP, null);
        _world.EnterPanel(SceneConst.INVITE_POPUP, new InvitePlayerCtx(true, InterstitialCase.LeaveMatch, true));
        Assert.Equal("Bruno: 4 seats (Bruno, 4)", popup.inviteContentText.text);

        _world.EnterPanel(SceneConst.INVITE_POPUP, Invitation("<b>Eva</b>", 2));
        Assert.StartsWith(RichText.Escape("<b>Eva</b>") + ": 2 seats", popup.inviteContentText.text);
    }

    [Fact]
    public void TheInvitationsButtonsAcceptUnderTheSpinnerAndRefusePlainly()
    {
        _world.EnterPanel(SceneConst.INVITE_POPUP, Invitation("Bruno", 3));
        var box = BuddiesWorld.Root(SceneConst.INVITE_POPUP).transform.Find(SceneConst.INVITE_POPUP + "Canvas/Content/Box")!;

        _world.Click(box.Find("Refuse")!.GetComponent<Button>()!);
        Assert.Equal(new[] { "RefuseInvite False" }, _world.Client.Calls);

        // Refusing left the popup in place, so the same box can be used to accept. The single
        // spinner task found below also shows that refusing put up none.
        _world.Click(box.Find("Accept")!.GetComponent<Button>()!);
        Assert.Equal(new[] { "RefuseInvite False", "AcceptInvite" }, _world.Client.Calls);
        var shown = Assert.Single(_world.Spinner.Tasks);
        // The spinner's task has to last as long as the accept call itself: it is open until the
        // client double completes Accepted, and then ends without a further frame.
        Assert.False(shown.IsCompleted);
        _world.Client.Accepted.SetResult();
        Assert.True(shown.IsCompleted);
    }

    private static InvitePopUpCtx Invitation(string name, int players) => new(name, players);
}

/// <summary>The row's picture download against a loopback picture server.</summary>
public sealed class BuddyPictureTests : IDisposable
{
    private readonly BuddiesWorld _world = new();
    private readonly LoopbackHttpServer _server;

    public BuddyPictureTests()
    {
        var png = new Vantella.Platform.Render.Texture2D(4, 4).EncodeToPNG();
        // Answers by path: ok.png gets the 4 by 4 picture encoded above, broken.png a 500, and
        // other paths a 404.
        _server = new LoopbackHttpServer(async (request, response) =>
        {
            if (request.Url!.AbsolutePath == "/ok.png")
            {
                response.ContentType = "image/png";
                await response.OutputStream.WriteAsync(png);
                return;
            }
            response.StatusCode = request.Url.AbsolutePath == "/broken.png" ? 500 : 404;
        });
    }

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Enters the screen with Rita as the only recent buddy and returns her row once its picture
    /// task has ended, whether or not a picture arrived. PictureLoad must be set even when there is
    /// nothing to fetch.
    /// </summary>
    private BuddyEntryUI Show(string pic)
    {
        _world.UserData.User.RecentBuddies = new List<Buddy> { new() { Id = "r1", Username = "Rita", PicURL = pic } };
        _world.EnterPanel(SceneConst.INVITE_PLAYER, null);
        var row = _world.Buddies.RecentBuddies.Single().row;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The download runs over a real socket, so the limit is 10 seconds of real time and not a
        // number of frames. The host is stepped meanwhile to let the row's own work go on.
        while (!row.PictureLoad!.IsCompleted && sw.ElapsedMilliseconds < 10000)
        {
            _world.Host.Step();
            Thread.Sleep(2);
        }
        Assert.True(row.PictureLoad.IsCompleted, "the picture download did not end");
        return row;
    }

    [Theory]
    [InlineData("missing.png")]
    [InlineData("broken.png")]
    public void AFailedDownloadKeepsTheTemplatesPictureLogsAndTheRowStillWorks(string path)
    {
        var before = _world.Buddies.buddyEntryTemplate!.userIcon!.sprite;
        var row = Show(_server.Url + path);
        Assert.Same(before, row.userIcon!.sprite);
        // The failure has to show in the log and nowhere else: the picture stays as it was, and
        // the invitation below still goes out.
        Assert.Contains(_world.Errors, e => e.StartsWith("Error downloading picture: "));
        MultiMatchController.PlayerAmount = 2;
        _world.Click(row.inviteButton!);
        Assert.Equal(new[] { "SendInvite r1 Rita 2" }, _world.Client.Calls);
    }

    [Theory]
    [InlineData("-")]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    public void NoAddressOrAnotherSchemeFetchesNothing(string pic)
    {
        var before = _world.Buddies.buddyEntryTemplate!.userIcon!.sprite;
        var row = Show(pic);
        Assert.Same(before, row.userIcon!.sprite);
        // The file address is refused with a logged error, while "-" and the empty string count as
        // no picture and log nothing.
        Assert.Equal(pic.StartsWith("file:"), _world.Errors.Any(e => e.StartsWith("Error downloading picture: ")));
    }

    [Fact]
    public void ADownloadedPictureReplacesTheTemplatesOne()
    {
        var before = _world.Buddies.buddyEntryTemplate!.userIcon!.sprite;
        var row = Show(_server.Url + "ok.png");
        Assert.NotSame(before, row.userIcon!.sprite);
        // The width of 4 matches the picture the server sends, which ties the new sprite to the
        // download.
        Assert.Equal(4, row.userIcon.sprite!.texture.width);
        Assert.Empty(_world.Errors);
    }
}

/// <summary>The end of an online match, from the real match service to the real buddies screen.</summary>
public sealed class LeavingAnOnlineMatchTests
{
    [Fact]
    public void LeavingAnOnlineMatchLandsOnTheBuddiesScreenWithTheLeaveInterstitialAndTheBanner()
    {
        using var world = new TableWorld();
        InviteScenes.Register();
        _ = SceneManager.LoadSceneAsync(SceneConst.INVITE_PLAYER, LoadSceneMode.Additive);
        world.Host.StepFrames(2);
        var panel = BuddiesWorld.Root(SceneConst.INVITE_PLAYER).transform.Find(SceneConst.INVITE_PLAYER)!.GetComponent<Panel>()!;
        Task? entered = null;
        // The navigator double does not enter panels itself, so this hook passes the context it
        // was given to the real panel. It has to be set before LeaveMatch, which triggers the
        // navigation.
        world.Navigator.AfterOpen = (id, context) => { if (id == SceneConst.INVITE_PLAYER) entered = panel.Enter(context, new NavigationArgs()); };
        var ads = (AdsDouble)Services.Get<IAdsService>();

        world.Service.CurrentMatch = new TestMatch(2, type: Enums.MatchType.MultiPlayer);
        world.Service.LeaveMatch(true);

        // The task is null until the navigator opens the screen, so this waits for both the
        // opening and the end of the panel's entry.
        Assert.True(world.Host.RunUntil(() => entered is { IsCompleted: true }, 5f));
        var (opened, ctx) = world.Navigator.Opened.Single();
        Assert.Equal(SceneConst.INVITE_PLAYER, opened);
        // Compares the context by value with a newly made one; Single above also fails if leaving
        // opened more than one panel.
        Assert.Equal(new InvitePlayerCtx(true, InterstitialCase.LeaveMatch, true), ctx);
        Assert.Contains("interstitial LeaveMatch False", ads.Calls);
        Assert.Contains("show banner", ads.Calls);
        // the screen turns in by itself: no multiplayer screen was on show
        Assert.True(BuddiesWorld.Root(SceneConst.INVITE_PLAYER).transform.Find(SceneConst.INVITE_PLAYER + "Canvas/Content")!.gameObject.activeSelf);
    }
}
