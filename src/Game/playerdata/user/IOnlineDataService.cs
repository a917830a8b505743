namespace Vantella.Service.UserData
{
    /// <summary>The online store of the players' rows.</summary>
    public interface IOnlineDataService
    {
        /// <summary>Writes the player's row; true when it was saved.</summary>
        Task<bool> SaveUser(VantellaUser user);
    }
}
