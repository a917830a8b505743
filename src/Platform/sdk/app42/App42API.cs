namespace Vantella.Platform.Sdk.App42;

/// <summary>The cloud SDK's entry point as the multiplayer client uses it: the signed-in user and the keys it was set up with.</summary>
public static class App42API
{
    private static string _apiKey = "";

    public static string LoggedInUser { get; private set; } = "";
    public static bool Initialized { get; private set; }

    public static void SetLoggedInUser(string userId) => LoggedInUser = userId;

    public static void Initialize(string apiKey, string secretKey)
    {
        _apiKey = apiKey;
        Initialized = _apiKey.Length > 0 && secretKey.Length > 0;
    }
}
