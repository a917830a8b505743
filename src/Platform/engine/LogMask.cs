namespace Vantella.Platform.Engine;

/// <summary>
/// Ids that no log line may hold whole (the player's id): every line of the engine console, the log file and the
/// log listeners shows them masked, as <see cref="Mask"/> writes them.
/// </summary>
public static class LogMask
{
    /// <summary>How many of an id's last characters a masked id still shows.</summary>
    public const int Visible = 4;

    private static volatile string[] _hidden = Array.Empty<string>();
    private static readonly object Gate = new();

    static LogMask()
    {
        // a new run of the engine (a test's host) has players of its own
        EngineLoop.OnReset += () => { lock (Gate) _hidden = Array.Empty<string>(); };
    }

    /// <summary>An id as log lines may show it: its last four characters.</summary>
    public static string Mask(string? id)
    {
        if (string.IsNullOrEmpty(id)) return "";
        if (id.Length <= Visible) return new string('*', id.Length);
        return "***" + id.Substring(id.Length - Visible);
    }

    /// <summary>From now on the id is masked wherever a log line holds it. Ids too short to be told apart are left alone.</summary>
    public static void Hide(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length <= Visible * 2) return;
        lock (Gate)
        {
            if (Array.IndexOf(_hidden, id) >= 0) return;
            _hidden = _hidden.Append(id).ToArray();
        }
    }

    /// <summary>The line with every hidden id masked.</summary>
    public static string Apply(string line)
    {
        var hidden = _hidden;
        foreach (var id in hidden)
            if (line.Contains(id, StringComparison.Ordinal)) line = line.Replace(id, Mask(id), StringComparison.Ordinal);
        return line;
    }
}
