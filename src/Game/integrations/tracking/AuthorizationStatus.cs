namespace Zentaro.AppTrackingTransparency.Common
{
    /// <summary>Whether the user lets the app track them, as the operating system reports it.</summary>
    public enum AuthorizationStatus
    {
        NotDetermined = 0,
        Restricted = 1,
        Denied = 2,
        Authorized = 3,
    }
}
