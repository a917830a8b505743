namespace Vantella.Service.UserData
{
    /// <summary>
    /// An online store that tells a player it does not hold from a load that failed, so that a failed load is
    /// never taken for a new player (whose row would then overwrite the stored one).
    /// </summary>
    public interface IUserLoadChecking
    {
        Task<UserLoadResult> TryLoadUser(string id);
    }

    /// <summary>The outcome of a checked load: whether the store answered, and the player it holds (none when it holds none).</summary>
    public readonly record struct UserLoadResult(bool Succeeded, VantellaUser? User);
}
