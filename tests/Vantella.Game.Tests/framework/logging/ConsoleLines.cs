using Vantella.Platform.Engine;

namespace Vantella.Game.Tests.Framework.Logging;

/// <summary>Collects the engine console lines written while it lives (and keeps them off the test output).</summary>
internal sealed class ConsoleLines : IDisposable
{
    private readonly bool _wasWriting;
    public List<string> Lines { get; } = new();
    /// <summary>The error and exception lines among them.</summary>
    public List<string> Errors { get; } = new();

    public ConsoleLines()
    {
        _wasWriting = Debug.WriteToConsole;
        Debug.WriteToConsole = false;
        Application.logMessageReceived += OnLine;
    }

    private void OnLine(string message, string stackTrace, LogType type)
    {
        Lines.Add(message);
        if (type is LogType.Error or LogType.Exception) Errors.Add(message);
    }

    public bool Any(string part) => Lines.Exists(l => l.Contains(part, StringComparison.Ordinal));

    public void Dispose()
    {
        Application.logMessageReceived -= OnLine;
        Debug.WriteToConsole = _wasWriting;
    }
}
