namespace Zentaro.Analytics
{
    /// <summary>A clock the device's own clock cannot steer: the UTC time and whether it has been corrected.</summary>
    public interface ISafeTimeProvider
    {
        (DateTime utcNow, bool isSafe) GetUtcNow();
    }
}
