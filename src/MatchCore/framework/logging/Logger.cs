using System.Text;

/// <summary>
/// The game's logger. Every call carries a priority flag: a call whose flag is false writes nothing, so
/// detail lines stay in the code and are switched on one by one. Lines with the flag set go to the engine
/// console and, once the crash reporter is ready, also to the crash reporter's log as breadcrumbs.
/// The logger adds no tag, level or time of its own.
/// </summary>
public static class Logger
{
    private static volatile bool _firebaseInitialized;
    private static volatile Action<string>? _crashReporterLog;

    /// <summary>Whether the crash reporter is ready to take log lines. Written by the crash-reporter set-up,
    /// possibly from a worker thread.</summary>
    public static bool FirebaseInitialized
    {
        get => _firebaseInitialized;
        set => _firebaseInitialized = value;
    }

    /// <summary>The crash reporter's breadcrumb log (one text per call); installed by the crash-reporter
    /// set-up. Without one, the crash reporter's copy is dropped.</summary>
    public static Action<string>? CrashReporterLog
    {
        get => _crashReporterLog;
        set => _crashReporterLog = value;
    }

    public static void Log(string message, bool priority)
    {
        if (!priority) return;
        LoggerConsole.Info(message);
        SendToCrashReporter(message);
    }

    public static void LogWarning(string message, bool priority)
    {
        if (!priority) return;
        LoggerConsole.Warning(message);
        SendToCrashReporter(message);
    }

    public static void LogError(string message, bool priority)
    {
        if (!priority) return;
        LoggerConsole.Error(message);
        SendToCrashReporter(message);
    }

    public static void LogException(Exception e, bool priority)
    {
        if (!priority) return;
        LoggerConsole.Exception(e);
        SendToCrashReporter(e.Message);
    }

    public static void LogFormat(string message, object?[] args, bool priority)
    {
        if (!priority) return;
        LoggerConsole.Info(string.Format(message, args));
        SendFormattedToCrashReporter(message, args);
    }

    public static void LogWarningFormat(string message, object?[] args, bool priority)
    {
        if (!priority) return;
        LoggerConsole.Warning(string.Format(message, args));
        SendFormattedToCrashReporter(message, args);
    }

    public static void LogErrorFormat(string message, object?[] args, bool priority)
    {
        if (!priority) return;
        LoggerConsole.Error(string.Format(message, args));
        SendFormattedToCrashReporter(message, args);
    }

    /// <summary>The crash reporter's copy of a formatted line: plain replacement of "{i}" by the i-th
    /// argument's text, index by index, each pass working on the previous pass's result.</summary>
    internal static string SubstituteForCrashReporter(string message, object?[]? args)
    {
        if (args == null || args.Length == 0) return message;
        var text = new StringBuilder(message);
        for (var i = 0; i < args.Length; i++)
        {
            text.Replace("{" + i + "}", args[i]?.ToString() ?? string.Empty);
        }
        return text.ToString();
    }

    private static void SendFormattedToCrashReporter(string message, object?[] args)
    {
        if (!_firebaseInitialized) return;
        SendToCrashReporter(SubstituteForCrashReporter(message, args));
    }

    private static void SendToCrashReporter(string text)
    {
        if (!_firebaseInitialized) return;
        _crashReporterLog?.Invoke(text);
    }
}
