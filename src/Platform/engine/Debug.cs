namespace Vantella.Platform.Engine;

public enum LogType { Error, Assert, Warning, Log, Exception }

/// <summary>The engine console. Lines go to standard output/error and to <see cref="Application.logMessageReceived"/>.</summary>
public static class Debug
{
    /// <summary>When false nothing is written to the process console (the log stream still gets every line).</summary>
    public static bool WriteToConsole { get; set; } =
        Environment.GetEnvironmentVariable("VANTELLA_QUIET_CONSOLE") is not ("1" or "true");

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", string.Empty);
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", string.Empty);
    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(format, args));
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", Environment.StackTrace);
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));

    public static void LogException(Exception exception) =>
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? string.Empty);

    private static readonly object ConsoleLock = new();

    private static void Write(LogType type, string message, string stackTrace)
    {
        if (WriteToConsole)
        {
            lock (ConsoleLock)
            {
                if (type is LogType.Log) Console.Out.WriteLine(message);
                else Console.Error.WriteLine($"{type}: {message}");
            }
        }
        Application.RaiseLogMessage(message, stackTrace, type);
    }
}
