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
    /// then, under the spinner, its best rows and the player's own row.
    /// </summary>
    public class LeaderboardUIFiller : Component
    {
        public LeaderboardScrollerDelegate? scrollerDelegate;
        public LeaderboardCellView? myEntry;
        public Image? leaderboardIcon;
        public Text? title;
        public Text? description;
        public LeaderboardsConfig? leaderboards;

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
            var type = _leaderboardType;
            var task = Load(type);
            var spinner = Services.GetIfRegistered<ISpinnerService>();
            if (spinner != null) spinner.Show(task, () => Complete());
            else _ = task.ContinueWith(t => { if (t.IsCompletedSuccessfully) Complete(); }, TaskScheduler.FromCurrentSynchronizationContext());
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

        private async Task Load(LeaderboardType type)
        {
            var online = Services.GetIfRegistered<IOnlineDataService>();
            if (online == null)
            {
                Logger.LogError("[LEADERBOARD] The online store is offline: no leaderboard to show", true);
                throw new LeaderboardUnavailableException("The online store is offline");
            }
            var leaderboard = await online.GetLeaderboard(type);
            _users = leaderboard.Users;
        }

        private void Complete()
        {
            OwnEntry = GetOwnEntry(Services.Get<IUserDataService>(), _leaderboardType, _users);
            myEntry?.SetData(OwnEntry);
            scrollerDelegate?.SetUpScroller(_users);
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
