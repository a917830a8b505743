using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Screens.UIServices;
using Vantella.Service.OnlineData;
using Vantella.Service.UserData;
using Zentaro.Localization;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Core
{
    /// <summary>
    /// The leaderboard panel's reaction to being entered: the header of the leaderboard in the context,
    /// then, under the spinner, its best rows and the player's own row. Without an online store, or when its
    /// rows cannot be read, the own row still shows the player's name and score on this device, and one line
    /// under it says why the rankings are missing.
    /// </summary>
    public class LeaderboardUIFiller : Component
    {
        /// <summary>The line shown when no online store is configured.</summary>
        public const string OfflineKey = "leaderboard_offline";
        /// <summary>The line shown when the online store did not give the rows.</summary>
        public const string UnavailableKey = "leaderboard_unavailable";

        public LeaderboardScrollerDelegate? scrollerDelegate;
        public LeaderboardCellView? myEntry;
        public Image? leaderboardIcon;
        public Text? title;
        public Text? description;
        public LeaderboardsConfig? leaderboards;
        /// <summary>The line under the own row that says why no rankings are shown; hidden while they are.</summary>
        public Text? notice;

        private LeaderboardType _leaderboardType;
        private List<LeaderboardEntryData> _users = new();
        private LeaderboardCtx? _context;

        public LeaderboardType LeaderboardType => _leaderboardType;

        /// <summary>The own row's data as last shown.</summary>
        public LeaderboardEntryData? OwnEntry { get; private set; }

        public void OnEnter(IPanelContext? context)
        {
            if (context != null) _context = context is LeaderboardCtx leaderboard ? leaderboard : null;
            if (_context == null)
            {
                Logger.LogErrorFormat("[LEADERBOARD] CONTEXT IS NULL {0}", new object?[] { "" }, true);
                return;
            }
            _leaderboardType = _context.Value.Leaderboard;
            FillHeader();
            var online = Services.GetIfRegistered<IOnlineDataService>();
            if (online == null)
            {
                // playing offline is expected: no rows to wait for, only the player's own
                Logger.Log("[LEADERBOARD] No online store is configured: only the player's own row is shown", true);
                ShowOwnRow(new List<LeaderboardEntryData>());
                ShowNotice(OfflineKey);
                return;
            }
            var task = Load(online, _leaderboardType);
            var spinner = Services.GetIfRegistered<ISpinnerService>();
            if (spinner != null) spinner.Show(task, () => Complete(task.Result));
            else _ = task.ContinueWith(t => { if (t.IsCompletedSuccessfully) Complete(t.Result); }, TaskScheduler.FromCurrentSynchronizationContext());
        }

        private void FillHeader()
        {
            if (leaderboards == null) return;
            var localization = Services.GetIfRegistered<ILocalization>();
            foreach (var entry in leaderboards.leaderboards)
            {
                if (entry.type != _leaderboardType) continue;
                if (leaderboardIcon != null)
                {
                    leaderboardIcon.sprite = entry.icon;
                    leaderboardIcon.color = entry.iconColor;
                }
                if (title != null) title.text = localization?.GetLocalizationFor(entry.titleKey, Array.Empty<object?>()) ?? entry.titleKey;
                if (description != null) description.text = localization?.GetLocalizationFor(entry.descriptionKey, Array.Empty<object?>()) ?? entry.descriptionKey;
            }
        }

        /// <summary>Reads the rows; false when the store did not give them (the store has logged why).</summary>
        private async Task<bool> Load(IOnlineDataService online, LeaderboardType type)
        {
            try
            {
                var leaderboard = await online.GetLeaderboard(type);
                _users = leaderboard.Users;
                return true;
            }
            catch (LeaderboardUnavailableException)
            {
                return false;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Logger.LogException(e, true);
                return false;
            }
        }

        /// <summary>The own row and the list once the read has ended; rows not read leave the list as it was.</summary>
        private void Complete(bool loaded)
        {
            if (!loaded)
            {
                ShowOwnRow(new List<LeaderboardEntryData>());
                ShowNotice(UnavailableKey);
                return;
            }
            ShowOwnRow(_users);
            ShowNotice(null);
            scrollerDelegate?.SetUpScroller(_users);
        }

        private void ShowOwnRow(List<LeaderboardEntryData> users)
        {
            OwnEntry = GetOwnEntry(Services.Get<IUserDataService>(), _leaderboardType, users);
            myEntry?.SetData(OwnEntry);
        }

        /// <summary>The notice line with the text of the key, or hidden for none.</summary>
        private void ShowNotice(string? key)
        {
            if (notice == null) return;
            notice.gameObject.SetActive(key != null);
            if (key != null) notice.text = Services.GetIfRegistered<ILocalization>()?.GetLocalizationFor(key, Array.Empty<object?>()) ?? key;
        }

        /// <summary>
        /// The player's own row: the social name and picture when signed in, the score of this leaderboard,
        /// and the rank of the player's own row in the list, found by player id; a player outside the list
        /// reads as the number of rows followed by "+ ", and an empty list gives no rank.
        /// </summary>
        public static LeaderboardEntryData GetOwnEntry(IUserDataService userData, LeaderboardType type, List<LeaderboardEntryData> users)
        {
            var user = userData.User;
            string name;
            string pic;
            if (userData.IsValidSocialID(user.FacebookProfile?.SocialId))
            {
                name = user.FacebookProfile!.SocialName ?? "";
                pic = user.FacebookProfile.SocialPic ?? "-";
            }
            else if (userData.IsValidSocialID(user.AppleProfile?.SocialId))
            {
                name = user.AppleProfile!.SocialName ?? "";
                pic = user.AppleProfile.SocialPic ?? "-";
            }
            else
            {
                name = user.Nickname ?? "";
                pic = "-";
            }
            long points = 0;
            foreach (var score in user.Scores)
            {
                if (score.LeaderboardType == type) points = score.Points;
            }
            string position;
            var index = users.FindIndex(u => u.UserId.Length > 0 && u.UserId == user.ID);
            if (index >= 0) position = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            else if (users.Count == 0) position = "";
            else position = users.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + "+ ";
            return new LeaderboardEntryData(position, name, points, pic);
        }
    }
}
