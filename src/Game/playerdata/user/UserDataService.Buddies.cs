using Vantella.Core;
using Vantella.Service.LocalData;
using Vantella.Service.Match;
using Vantella.Service.Multiplayer;
using Zentaro.Tamboro.Service;
using MatchModel = Vantella.Service.Match.Match;

namespace Vantella.Service.UserData
{
    // The two buddy lists: recent buddies (people met online and favourites) and their presence.
    public partial class UserDataService
    {
        public const int MaxRecentBuddies = 20;

        public delegate void BuddyStatusUpdated(string id, bool online);
        public delegate void BuddyFavouriteUpdated(string id, bool favourite, int insertIndex);

        /// <summary>A buddy's presence changed after a report of the multiplayer client.</summary>
        public static event BuddyStatusUpdated? OnBuddyStatusUpdated;

        /// <summary>A recent buddy was marked or unmarked as favourite; insertIndex is its new position.</summary>
        public static event BuddyFavouriteUpdated? OnBuddyFavouriteUpdated;

        public Buddy? GetRecentBuddy(string id) => User.RecentBuddies.FirstOrDefault(b => b.Id == id);

        public void ToggleFavouriteBuddy(string id)
        {
            var list = User.RecentBuddies;
            var buddy = list.FirstOrDefault(b => b.Id == id);
            if (buddy == null) return;
            buddy.Favourite = !buddy.Favourite;
            list.Remove(buddy);
            var position = buddy.Favourite ? 0 : list.Count;
            list.Insert(position, buddy);
            OnBuddyFavouriteUpdated?.Invoke(id, buddy.Favourite, position);
            SaveRecentBuddies();
        }

        /// <summary>Reads the stored recent buddies into the current player (an empty list when none are stored).</summary>
        public void LoadRecentBuddies()
        {
            var text = Services.Get<ILocalDataService>().GetString(Const.RECENT_BUDDIES_PREF, "{}");
            List<Buddy>? buddies = null;
            try
            {
                buddies = CachedUserJson.ReadBuddies(text);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException || e is FormatException || e is OverflowException
                                      || e is ArgumentException || e is InvalidCastException)
            {
                Logger.LogError(Tag + "The stored recent buddies cannot be read, they are dropped: " + e.Message, true);
            }
            buddies?.RemoveAll(b => b == null);
            User.RecentBuddies = buddies ?? new List<Buddy>();
            Logger.Log(Tag + "Recent buddies loaded \n" + text, false);
        }

        public void SaveRecentBuddies()
        {
            var text = CachedUserJson.Write(User.RecentBuddies);
            Services.Get<ILocalDataService>().SetString(Const.RECENT_BUDDIES_PREF, text);
            Logger.Log(Tag + "Recent buddies saved \n" + text, false);
        }

        /// <summary>Adds a buddy after the favourites, newest first, keeping at most 20; a known id changes nothing.</summary>
        public void AddRecentBuddy(Buddy buddy)
        {
            var list = User.RecentBuddies;
            if (list.Any(b => b.Id == buddy.Id)) return;
            var position = list.FindIndex(b => !b.Favourite);
            if (position < 0) position = list.Count;
            list.Insert(position, buddy);
            if (list.Count > MaxRecentBuddies) list.RemoveAt(list.Count - 1);
        }

        /// <summary>At the start of an online match every other seat, computer players too, becomes a recent buddy.</summary>
        private void OnMatchStarted(MatchModel match)
        {
            if (match is not IOnlineMatch) return;
            foreach (var seat in match.Players)
            {
                if (ReferenceEquals(seat, match.Me)) continue;
                AddRecentBuddy(new Buddy { Id = seat.ID, Username = seat.Name, PicURL = seat.Pic, Favourite = false, Status = UserStatus.Offline });
            }
            SaveRecentBuddies();
        }

        /// <summary>The lobby's people: buddies among them are online, the others offline. No event, nothing saved.</summary>
        public void TryUpdateBuddies(List<string> shortIds)
        {
            var present = new HashSet<string>(shortIds ?? new List<string>());
            foreach (var buddy in User.RecentBuddies.Concat(User.SocialBuddies))
                buddy.Status = present.Contains(VantellaUser.ToShortId(buddy.Id)) ? UserStatus.Online : UserStatus.Offline;
        }

        /// <summary>One person's presence: the first recent buddy with that short id, else the first social one.</summary>
        public void TryUpdateBuddyStatus(string shortId, UserStatus status)
        {
            var recent = User.RecentBuddies.FirstOrDefault(b => VantellaUser.ToShortId(b.Id) == shortId);
            if (recent != null)
            {
                recent.Status = status;
                Logger.Log("[USERDATASERVICE] Buddy status updated " + recent.Username + " " + status, false);
                OnBuddyStatusUpdated?.Invoke(shortId, status == UserStatus.Online);
                return;
            }
            var social = User.SocialBuddies.FirstOrDefault(b => VantellaUser.ToShortId(b.Id) == shortId);
            if (social == null) return;
            social.Status = status;
            OnBuddyStatusUpdated?.Invoke(shortId, status == UserStatus.Online);
        }
    }
}
