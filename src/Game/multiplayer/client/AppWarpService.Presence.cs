using Vantella.Core;

namespace Vantella.Service.Multiplayer
{
    // The lobby's presence reports, which the player data listens to for the buddies' online marks.
    public partial class AppWarpService
    {
        /// <summary>The short ids of the people present in the lobby.</summary>
        public delegate void UserListUpdate(List<string> users);

        /// <summary>One person came (Online) or went (Offline).</summary>
        public delegate void UserStatusUpdate(string user, UserStatus status);

        public static event UserListUpdate? OnUserListUpdate;
        public static event UserStatusUpdate? OnUserStatusUpdate;

        /// <summary>Reports the lobby's people, only when someone listens.</summary>
        internal static void RaiseUserListUpdate(List<string> users) => OnUserListUpdate?.Invoke(users);

        /// <summary>Reports one person's presence, only when someone listens.</summary>
        internal static void RaiseUserStatusUpdate(string user, UserStatus status) => OnUserStatusUpdate?.Invoke(user, status);
    }
}
