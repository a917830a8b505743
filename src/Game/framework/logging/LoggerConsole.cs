/// <summary>Where the logger's console lines go: the engine console.</summary>
internal static class LoggerConsole
{
    public static void Info(string text) => System.Console.WriteLine(text);

    public static void Warning(string text) => System.Console.WriteLine(text);

    public static void Error(string text) => System.Console.Error.WriteLine(text);

    public static void Exception(System.Exception e) => System.Console.Error.WriteLine(e.ToString());
}
