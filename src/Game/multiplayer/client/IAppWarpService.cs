namespace Vantella.Service.Multiplayer
{
    /// <summary>
    /// What the menus use of the real-time multiplayer client: its connection, the random matchmaking,
    /// invitations, the player's profile on the server and the rematch of an online match. Registered by the
    /// multiplayer subsystem; without one the menus treat online play as unavailable.
    /// </summary>
    public interface IAppWarpService
    {
        /// <summary>0 while disconnected; any other value counts as connected.</summary>
        int ConnectionState { get; }

        /// <summary>Whether a random-match search runs.</summary>
        bool LookingForMatch { get; }

        /// <summary>Tries to connect again; completes whatever the outcome.</summary>
        Task RetryConnect();

        /// <summary>Starts a random-match search for that many players; opens "Match" itself when found.</summary>
        void StartLookingForRoom(int playerAmount);

        /// <summary>Sends the player's profile to the real-time server.</summary>
        void SendDataToServer();

        /// <summary>Asks the other players of the ended online match for a rematch.</summary>
        void Rematch();

        /// <summary>Leaves the room of the online match (ended or not) and rejoins the lobby; completes when the room is cleaned up.</summary>
        Task LeaveRoom();

        /// <summary>Invites the user with that service user name to a match of that many seats, under the spinner.</summary>
        void SendInvite(string id, string username, int numberOfPlayers);

        /// <summary>The inviter's flow without the spinner; true when the match is ready to open.</summary>
        Task<bool> SendingInvite(string id, string username, int numberOfPlayers);

        /// <summary>Withdraws the invitation being sent.</summary>
        void CancelInvite();

        /// <summary>Accepts the pending invitation; opens "Match" itself when the match starts.</summary>
        Task AcceptInvite();

        /// <summary>Refuses the pending invitation; with <paramref name="alreadyPlaying"/> as a busy user, without closing anything.</summary>
        void RefuseInvite(bool alreadyPlaying);
    }
}
