using Vantella.Platform.Engine;

namespace Vantella.Game.Tests.Framework.Logging;

/// <summary>Collects the engine console lines written while it lives (and keeps them off the test output).</summary>
internal sealed class ConsoleLines : IDisposable
{
    private readonly bool _wasWriting;
    public List<string> Lines { get; } = new();
    /// <summary>The error and exception lines among them.</summary>
    public List<string> Errors { get; } = new();
    /// <summary>The warning lines among them.</summary>
    public List<string> Warnings { get; } = new();

    public ConsoleLines()
    {
        _wasWriting = Debug.WriteToConsole;
        Debug.WriteToConsole = false;
        Application.logMessageReceived += OnLine;
    }

    private void OnLine(string message, string stackTrace, LogType type)
    {
        // the lines of worker threads (a service started in the background) come in beside the main thread's
        lock (Lines)
        {
            Lines.Add(message);
            if (type is LogType.Error or LogType.Exception) Errors.Add(message);
            else if (type == LogType.Warning) Warnings.Add(message);
        }
    }

    public bool Any(string part)
    {
        lock (Lines) return Lines.Exists(l => l.Contains(part, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        Application.logMessageReceived -= OnLine;
        Debug.WriteToConsole = _wasWriting;
    }
}
