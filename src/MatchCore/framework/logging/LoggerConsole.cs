/// <summary>
/// Where the logger's console lines and the computer players' reasoning go. The game points it at the
/// engine console; without that, lines go to the process's standard output and error.
/// </summary>
public static class LoggerConsole
{
    /// <summary>The console that takes the lines.</summary>
    public static ILogConsole Target { get; set; } = new StandardLogConsole();

    [System.ThreadStatic] private static int _quiet;

    /// <summary>Whether information lines of this thread are dropped now (see <see cref="Quiet"/>).</summary>
    public static bool IsQuiet => _quiet > 0;

    /// <summary>
    /// Drops this thread's information lines until the scope ends: the room service keeps the computer players'
    /// reasoning out of its log this way. Warnings and errors still go through.
    /// </summary>
    public static QuietScope Quiet()
    {
        _quiet++;
        return new QuietScope();
    }

    public readonly struct QuietScope : System.IDisposable
    {
        public void Dispose() => _quiet--;
    }

    public static void Info(string text)
    {
        if (_quiet > 0) return;
        Target.Info(text);
    }

    public static void Warning(string text) => Target.Warning(text);

    public static void Error(string text) => Target.Error(text);

    public static void Exception(System.Exception e) => Target.Exception(e);
}

/// <summary>A console for log lines.</summary>
public interface ILogConsole
{
    void Info(string text);
    void Warning(string text);
    void Error(string text);
    void Exception(System.Exception e);
}

/// <summary>The process's standard output (information) and standard error (the rest).</summary>
public sealed class StandardLogConsole : ILogConsole
{
    private readonly object _gate = new();

    public void Info(string text) { lock (_gate) System.Console.Out.WriteLine(text); }

    public void Warning(string text) { lock (_gate) System.Console.Error.WriteLine("Warning: " + text); }

    public void Error(string text) { lock (_gate) System.Console.Error.WriteLine("Error: " + text); }

    public void Exception(System.Exception e) { lock (_gate) System.Console.Error.WriteLine($"Exception: {e.GetType().Name}: {e.Message}"); }
}
