namespace Vantella.Service.Social
{
    /// <summary>Facebook sign-in: sign in, sign out, and the friends who play.</summary>
    public interface ISocialService
    {
        /// <summary>Signs in and links the profile (or switches to the player mapped to it); always true once done.</summary>
        Task<bool> Login();

        /// <summary>Signs out and unlinks the profile from the current player; always true once done.</summary>
        Task<bool> Logout();

        /// <summary>Loads the friends who play as the player's social buddies, then runs the callback; nothing while signed out.</summary>
        void LoadSocialBuddies(Action? callback = null);
    }
}
