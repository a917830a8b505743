namespace Vantella.Platform.Engine;

/// <summary>A logger of tagged lines over the engine console.</summary>
public interface IEngineLogger
{
    /// <summary>Writes "tag: message".</summary>
    void Log(string tag, object? message);

    /// <summary>Writes the formatted text.</summary>
    void LogFormat(string format, params object?[] args);

    /// <summary>Writes an exception line.</summary>
    void LogException(Exception exception);
}

/// <summary>The engine's default logger: every line goes to <see cref="Debug"/>.</summary>
public sealed class ConsoleEngineLogger : IEngineLogger
{
    public static ConsoleEngineLogger Default { get; } = new();

    public void Log(string tag, object? message) => Debug.Log(tag + ": " + message);

    public void LogFormat(string format, params object?[] args) => Debug.LogFormat(format, args);

    public void LogException(Exception exception) => Debug.LogException(exception);
}
