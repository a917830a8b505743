namespace Vantella.Service.OnlineData
{
    /// <summary>A backend that tells a row it does not hold from a request that failed.</summary>
    public interface IStorageUserLoadChecking
    {
        /// <summary>Whether the store answered, and the row (none when it holds none).</summary>
        Task<(bool succeeded, StorageUser? user)> TryLoadUser(string id);
    }
}
