using System.Globalization;
using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.Platform.UI;
using Vantella.Screens.UIServices;
using Vantella.Service.Ads;
using Vantella.Service.Multiplayer;
using Vantella.Service.Social;
using Vantella.Service.UserData;
using Zentaro.Localization;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;
using UserDataEvents = Vantella.Service.UserData.UserDataService;

namespace Vantella.Core
{
    /// <summary>
    /// The buddies screen ("InvitePlayer": the recent buddies, favourites first, and the Facebook friends who
    /// play, or the Facebook login) and the received invitation ("InvitePopup": its text and the accept and
    /// refuse buttons). The recent rows follow the buddies' status and favourite changes while enabled.
    /// </summary>
    public class InviteBuddiesController : Component
    {
        public const string GotInviteKey = "got_invite";

        public BuddyEntryUI? buddyEntryTemplate;
        public Transform? recentBuddiesParent;
        public Transform? socialBuddiesParent;
        public GameObject? fbLoginSection;
        public Text? inviteContentText;

        private readonly List<(string id, BuddyEntryUI row)> _recentBuddies = new();

        // Resolved as either panel is entered. Needed: the player's data. Optional (none where the build or the
        // test has none): the spinner, the Facebook sign-in, the room service, the texts and the ads.
        private IUserDataService _userData = null!;
        private ISpinnerService? _spinner;
        private ISocialService? _facebook;
        private IAppWarpService? _roomService;
        private ILocalization? _localization;
        private IAdsService? _ads;

        private void ResolveServices()
        {
            _userData = Services.Get<IUserDataService>();
            _spinner = Services.GetIfRegistered<ISpinnerService>();
            _facebook = Services.GetIfRegistered<ISocialService>();
            _roomService = Services.GetIfRegistered<IAppWarpService>();
            _localization = Services.GetIfRegistered<ILocalization>();
            _ads = Services.GetIfRegistered<IAdsService>();
        }

        /// <summary>The recent rows in display order, with their buddies' ids.</summary>
        public IReadOnlyList<(string id, BuddyEntryUI row)> RecentBuddies => _recentBuddies;

        protected override void OnEnable()
        {
            UserDataEvents.OnBuddyStatusUpdated += OnBuddyStatusUpdated;
            UserDataEvents.OnBuddyFavouriteUpdated += OnBuddyFavouriteUpdated;
        }

        protected override void OnDisable()
        {
            UserDataEvents.OnBuddyStatusUpdated -= OnBuddyStatusUpdated;
            UserDataEvents.OnBuddyFavouriteUpdated -= OnBuddyFavouriteUpdated;
        }

        /// <summary>The enter event of "InvitePlayer": the Facebook section, both lists, then the ads the context asks for.</summary>
        public void OnInvitePlayerPanelEnter(IPanelContext? context)
        {
            ResolveServices();
            UpdateFacebookSection();
            LoadBuddies();
            if (context is not InvitePlayerCtx ctx) return;
            var ads = _ads;
            if (ctx.ShowInterstitial) ads?.ShowInterstitials(ctx.InterstitialCase, false).Forget();
            if (ctx.LoadBanner) ads?.ShowBanner();
        }

        /// <summary>The enter event of "InvitePopup": the invitation's text with the inviter's name and the number of players.</summary>
        public void OnInvitePopUpPanelEnter(IPanelContext? context)
        {
            ResolveServices();
            if (context is not InvitePopUpCtx invite || inviteContentText == null) return;
            var text = _localization?.GetLocalizationFor(GotInviteKey, Array.Empty<object?>()) ?? GotInviteKey;
            // the inviter's name comes from another player: shown as typed, never read as tags
            inviteContentText.text = text
                .Replace("$username", RichText.Escape(invite.Username), StringComparison.Ordinal)
                .Replace("$numberOfPlayers", invite.NumberOfPlayers.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }

        /// <summary>The login button of the Facebook section: under the spinner, then the section and the lists again.</summary>
        public void FacebookLogin()
        {
            var social = _facebook;
            if (social == null)
            {
                Logger.LogWarning("[INVITE] No Facebook sign-in on this build", true);
                return;
            }
            // a failed or cancelled login still refreshes the screen once the spinner closes
            var login = Settled(social.Login());
            var spinner = _spinner;
            if (spinner != null) spinner.Show(login, Refresh);
            else RefreshAfter(login).Forget();
        }

        private void Refresh()
        {
            if (!this) return;
            UpdateFacebookSection();
            LoadBuddies();
        }

        private async Task RefreshAfter(Task login)
        {
            await login;
            await FrameTask.SwitchToMainThread();
            Refresh();
        }

        /// <summary>The login's end, whatever its outcome.</summary>
        private static async Task Settled(Task login)
        {
            try
            {
                await login;
            }
            catch (Exception e)
            {
                Logger.LogWarning("[INVITE] Facebook login failed: " + e.Message, true);
            }
        }

        /// <summary>The popup's accept button: under the spinner until the client has joined the invited match.</summary>
        public void AcceptInvite()
        {
            var client = _roomService;
            if (client == null) return;
            var accept = client.AcceptInvite();
            var spinner = _spinner;
            if (spinner != null) spinner.Show(accept);
            else accept.Forget();
        }

        /// <summary>The popup's refuse button: a plain refusal; the client closes the popup.</summary>
        public void RefuseInvite() => _roomService?.RefuseInvite(false);

        /// <summary>The Facebook section shows exactly while the player has no Facebook profile with an id.</summary>
        private void UpdateFacebookSection()
        {
            if (fbLoginSection == null) return;
            var profile = _userData.User.FacebookProfile;
            fbLoginSection.SetActive(profile == null || string.IsNullOrEmpty(profile.SocialId));
        }

        /// <summary>Rebuilds both lists: the recent buddies at once, the Facebook friends when their request has ended.</summary>
        private void LoadBuddies()
        {
            _recentBuddies.Clear();
            Clear(recentBuddiesParent);
            Clear(socialBuddiesParent);
            foreach (var buddy in _userData.User.RecentBuddies)
            {
                var row = NewRow(buddy, recentBuddiesParent);
                if (row != null) _recentBuddies.Add((buddy.Id ?? "", row));
            }
            _facebook?.LoadSocialBuddies(ShowSocialBuddies);
        }

        private void ShowSocialBuddies()
        {
            if (!this) return;
            // a request of an earlier entry may end after this one's: the list is filled once, by the last to end
            Clear(socialBuddiesParent);
            foreach (var buddy in _userData.User.SocialBuddies) NewRow(buddy, socialBuddiesParent);
        }

        private BuddyEntryUI? NewRow(Buddy buddy, Transform? parent)
        {
            if (buddyEntryTemplate == null || parent == null || buddy == null) return null;
            var row = Instantiate(buddyEntryTemplate, parent, false);
            row.gameObject.SetActive(true);
            row.InitUI(buddy);
            return row;
        }

        private static void Clear(Transform? parent)
        {
            if (parent == null) return;
            for (var i = parent.childCount - 1; i >= 0; i--)
            {
                var child = parent.GetChild(i).gameObject;
                // out of the list at once; the object itself goes at the end of the frame
                child.SetActive(false);
                child.transform.SetParent(null, false);
                Destroy(child);
            }
        }

        private void OnBuddyStatusUpdated(string id, bool online)
        {
            // the status reports name the short id; the rows keep the buddy's id
            foreach (var (buddyId, row) in _recentBuddies)
            {
                if (buddyId != id && VantellaUser.ToShortId(buddyId) != id) continue;
                row.UpdateUI(online);
                return;
            }
        }

        private void OnBuddyFavouriteUpdated(string id, bool favourite, int insertIndex)
        {
            var index = _recentBuddies.FindIndex(p => p.id == id);
            if (index >= 0)
            {
                var pair = _recentBuddies[index];
                pair.row.UpdateFavourite(favourite);
                _recentBuddies.RemoveAt(index);
                _recentBuddies.Insert(Math.Clamp(insertIndex, 0, _recentBuddies.Count), pair);
            }
            if (recentBuddiesParent == null) return;
            // each row in turn becomes the container's last child, so the screen takes the list's order
            foreach (var (_, row) in _recentBuddies)
            {
                if (!row) continue;
                if (row.transform.parent != recentBuddiesParent) row.transform.SetParent(recentBuddiesParent, false);
                else row.transform.SetAsLastSibling();
            }
        }
    }
}
