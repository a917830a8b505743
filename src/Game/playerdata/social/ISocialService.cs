namespace Vantella.Service.Social
{
    /// <summary>The Facebook sign-in as the screens call it.</summary>
    public interface ISocialService
    {
        /// <summary>Signs in and links the profile to the player; completes whether or not the sign-in succeeded.</summary>
        Task<bool> Login();

        /// <summary>Signs out and unlinks the profile from the player.</summary>
        Task<bool> Logout();
    }
}
