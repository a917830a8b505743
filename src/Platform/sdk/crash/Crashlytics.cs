using System.Globalization;
using System.Text;
using Vantella.Platform.Engine;

namespace Vantella.Platform.Sdk.Crash;

/// <summary>
/// The crash reporter: a user id, custom keys, a breadcrumb log and recorded exceptions. Each report is a
/// text file in the "crashreports" folder of the data directory: an unhandled exception of the process
/// (with its stack, written before the process ends) or an exception recorded by the game. At the next
/// start the reports of the earlier run are announced in the log and marked as sent.
/// Values handed to <see cref="Redact"/> and the configuration's secrets never appear in a report.
/// </summary>
public static class Crashlytics
{
    public const string FolderName = "crashreports";
    public const string PendingExtension = ".log";
    public const string SentExtension = ".sent";
    public const int BreadcrumbLimit = 64;
    public const string Redacted = "<redacted>";

    private static readonly object Gate = new();
    private static readonly LinkedList<string> Breadcrumbs = new();
    private static readonly Dictionary<string, string> Keys = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Redactions = new(StringComparer.Ordinal);
    private static string _userId = string.Empty;
    private static bool _started;
    private static bool _hooked;

    /// <summary>The folder reports are written to (created when missing).</summary>
    public static string ReportFolder()
    {
        var folder = Path.Combine(Application.persistentDataPath, FolderName);
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static string UserId
    {
        get { lock (Gate) return _userId; }
    }

    public static IReadOnlyDictionary<string, string> CustomKeys
    {
        get { lock (Gate) return new Dictionary<string, string>(Keys); }
    }

    public static IReadOnlyList<string> BreadcrumbLog
    {
        get { lock (Gate) return Breadcrumbs.ToList(); }
    }

    public static void SetUserId(string id)
    {
        lock (Gate) _userId = id ?? string.Empty;
    }

    public static void SetCustomKey(string key, string value)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A custom key needs a name", nameof(key));
        lock (Gate) Keys[key] = value ?? string.Empty;
    }

    /// <summary>Adds a breadcrumb; the oldest go once there are more than <see cref="BreadcrumbLimit"/>.</summary>
    public static void Log(string message)
    {
        lock (Gate)
        {
            Breadcrumbs.AddLast(message ?? string.Empty);
            while (Breadcrumbs.Count > BreadcrumbLimit) Breadcrumbs.RemoveFirst();
        }
    }

    /// <summary>Writes a report of an exception the game caught; gives the report's path.</summary>
    public static string? LogException(Exception exception) => Write("non-fatal", exception);

    /// <summary>Makes sure <paramref name="value"/> (a personal identifier, a secret) never appears in a report.</summary>
    public static void Redact(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length < 4) return;
        lock (Gate) Redactions.Add(value);
    }

    /// <summary>Starts crash reporting once per process: unhandled exceptions are written as crash
    /// reports, and the reports of an earlier run are announced.</summary>
    internal static void Start()
    {
        lock (Gate)
        {
            if (_started) return;
            _started = true;
            if (!_hooked)
            {
                _hooked = true;
                AppDomain.CurrentDomain.UnhandledException += (_, e) =>
                {
                    if (e.ExceptionObject is Exception exception) RecordFatal(exception);
                };
            }
        }
        AnnounceEarlierReports();
    }

    /// <summary>Writes the crash report of an unhandled exception; gives the report's path.</summary>
    public static string? RecordFatal(Exception exception) => Write("fatal", exception);

    /// <summary>Logs the reports an earlier run left and marks them as sent; gives how many there were.</summary>
    public static int AnnounceEarlierReports()
    {
        string[] pending;
        try
        {
            pending = Directory.GetFiles(ReportFolder(), "*" + PendingExtension).OrderBy(p => p, StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[Crashlytics] The crash reports could not be read: " + e.Message);
            return 0;
        }
        foreach (var path in pending)
        {
            var fatal = Path.GetFileName(path).Contains("-fatal", StringComparison.Ordinal);
            Debug.LogWarning(fatal
                ? "[Crashlytics] The previous run ended with a crash; report: " + path
                : "[Crashlytics] An exception was recorded in an earlier run; report: " + path);
            try
            {
                File.Move(path, Path.ChangeExtension(path, SentExtension), overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("[Crashlytics] The report could not be marked as sent: " + e.Message);
            }
        }
        return pending.Length;
    }

    /// <summary>Forgets the user id, keys, breadcrumbs and redactions and lets crash reporting start again.</summary>
    public static void ResetForNewRun()
    {
        lock (Gate)
        {
            _userId = string.Empty;
            Keys.Clear();
            Breadcrumbs.Clear();
            Redactions.Clear();
            _started = false;
        }
    }

    private static string? Write(string kind, Exception exception)
    {
        try
        {
            var now = DateTime.UtcNow;
            var text = Scrub(Report(kind, exception, now));
            var folder = ReportFolder();
            var name = string.Format(CultureInfo.InvariantCulture, "crash-{0:yyyyMMdd-HHmmss-fff}-{1}-{2}{3}",
                now, kind, Guid.NewGuid().ToString("N")[..8], PendingExtension);
            var path = Path.Combine(folder, name);
            var temporary = path + ".tmp";
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temporary, path, overwrite: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("[Crashlytics] The crash report could not be written: " + e.Message);
            return null;
        }
    }

    private static string Report(string kind, Exception exception, DateTime now)
    {
        var text = new StringBuilder();
        lock (Gate)
        {
            text.AppendLine("Crash report (" + kind + ")");
            text.AppendLine("Time: " + now.ToString("yyyy-MM-dd HH:mm:ss.fff 'UTC'", CultureInfo.InvariantCulture));
            text.AppendLine("App: " + Application.identifier + " " + Application.version);
            text.AppendLine("OS: " + Environment.OSVersion);
            text.AppendLine("User: " + _userId);
            text.AppendLine("Keys:");
            foreach (var key in Keys) text.AppendLine("  " + key.Key + " = " + key.Value);
            text.AppendLine("Breadcrumbs (oldest first):");
            foreach (var line in Breadcrumbs) text.AppendLine("  " + line.Replace("\n", "\n  "));
        }
        text.AppendLine("Exception:");
        text.AppendLine(exception.ToString());
        return text.ToString();
    }

    private static string Scrub(string text)
    {
        string[] values;
        lock (Gate) values = Redactions.Concat(ConfigAssets.SecretValues).Where(v => v.Length >= 4).OrderByDescending(v => v.Length).ToArray();
        foreach (var value in values) text = text.Replace(value, Redacted, StringComparison.Ordinal);
        return text;
    }
}
