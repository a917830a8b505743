/*
 * Takes over the logger's static crash reporter hook while the object lives and buffers each line
 * under a lock. Lines returns a copy, so callers can enumerate it while logging goes on. Use one
 * instance at a time, since they share the hook.
 */
namespace Vantella.Game.Tests.PlayerData.Cloud;

/// <summary>Collects the logger's priority lines from any thread, through the crash reporter's copy.</summary>
public sealed class LoggedLines : IDisposable
{
    private readonly List<string> _lines = new();
    private readonly bool _wasInitialized = Logger.FirebaseInitialized;

    public LoggedLines()
    {
        Logger.CrashReporterLog = Add;
        Logger.FirebaseInitialized = true;
    }

    private void Add(string line)
    {
        lock (_lines) _lines.Add(line);
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public void Dispose()
    {
        Logger.CrashReporterLog = null;
        Logger.FirebaseInitialized = _wasInitialized;
    }
}
