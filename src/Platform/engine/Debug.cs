namespace Vantella.Platform.Engine;

public enum LogType { Error, Assert, Warning, Log, Exception }

/// <summary>Which log lines the process console shows.</summary>
public enum ConsoleLogLevel
{
    /// <summary>Nothing.</summary>
    None,
    /// <summary>Warnings, errors and exceptions (the default).</summary>
    WarningsAndErrors,
    /// <summary>Every line.</summary>
    All,
}

/// <summary>
/// The engine console. Every line goes to <see cref="Application.logMessageReceived"/> and to the run's
/// <see cref="LogFile"/>; the process console shows the lines of <see cref="ConsoleLevel"/>.
/// </summary>
public static class Debug
{
    public const string ConsoleVariable = "VANTELLA_LOG_CONSOLE";

    /// <summary>The older switch: "1" or "true" is the same as <see cref="ConsoleVariable"/>=none.</summary>
    public const string QuietConsoleVariable = "VANTELLA_QUIET_CONSOLE";

    /// <summary>What the console shows; from VANTELLA_LOG_CONSOLE ("all", "none"; warnings and errors otherwise).</summary>
    public static ConsoleLogLevel ConsoleLevel { get; set; } =
        ParseConsoleLevel(Environment.GetEnvironmentVariable(ConsoleVariable), Environment.GetEnvironmentVariable(QuietConsoleVariable));

    /// <summary>When false nothing is written to the process console (the log stream still gets every line).</summary>
    public static bool WriteToConsole
    {
        get => ConsoleLevel != ConsoleLogLevel.None;
        set => ConsoleLevel = value ? ConsoleLogLevel.WarningsAndErrors : ConsoleLogLevel.None;
    }

    public static ConsoleLogLevel ParseConsoleLevel(string? level, string? quiet)
    {
        switch (level?.Trim().ToLowerInvariant())
        {
            case "all": return ConsoleLogLevel.All;
            case "none": return ConsoleLogLevel.None;
            case "warnings" or "errors" or "warning" or "error": return ConsoleLogLevel.WarningsAndErrors;
        }
        return quiet is "1" or "true" ? ConsoleLogLevel.None : ConsoleLogLevel.WarningsAndErrors;
    }

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", string.Empty);
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", string.Empty);
    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(format, args));
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", Environment.StackTrace);
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));

    public static void LogException(Exception exception) =>
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? string.Empty);

    private static readonly object ConsoleLock = new();

    /// <summary>True when the console shows lines of this type.</summary>
    public static bool ShowsOnConsole(LogType type) => ConsoleLevel switch
    {
        ConsoleLogLevel.All => true,
        ConsoleLogLevel.WarningsAndErrors => type != LogType.Log,
        _ => false,
    };

    private static void Write(LogType type, string message, string stackTrace)
    {
        message = LogMask.Apply(message);
        LogFile.Add(DateTime.Now, type, message, stackTrace);
        if (ShowsOnConsole(type))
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
