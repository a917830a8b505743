using Vantella.Platform.Engine;

/// <summary>Where the logger's console lines go: the engine console.</summary>
internal static class LoggerConsole
{
    public static void Info(string text) => Debug.Log(text);

    public static void Warning(string text) => Debug.LogWarning(text);

    public static void Error(string text) => Debug.LogError(text);

    public static void Exception(System.Exception e) => Debug.LogException(e);
}
