using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Vantella.Platform.Engine;

/// <summary>
/// The whole log of a run, every line with its time and type, in a file of the data folder
/// (<see cref="FileName"/>; the previous run's file is kept beside it as <see cref="PreviousFileName"/>).
/// Lines are queued and written by a thread of their own, so logging never waits for the disk.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "vantella.log";
    public const string PreviousFileName = "vantella.previous.log";

    private static LogFile? _current;
    private readonly BlockingCollection<string> _lines = new(new ConcurrentQueue<string>(), 100_000);
    private readonly Thread _writer;
    private readonly StreamWriter _stream;

    private LogFile(string path, StreamWriter stream)
    {
        FilePath = path;
        _stream = stream;
        _writer = new Thread(WriteLines) { IsBackground = true, Name = "log file" };
        _writer.Start();
    }

    /// <summary>The file being written.</summary>
    public string FilePath { get; }

    /// <summary>The log file of this run, if one was opened.</summary>
    public static LogFile? current => _current;

    /// <summary>
    /// Opens the run's log file in <paramref name="directory"/> (the previous one moved aside) and sends
    /// every log line to it; null, with a line on the console, when the file cannot be written.
    /// </summary>
    public static LogFile? Open(string directory)
    {
        _current?.Dispose();
        var path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            if (File.Exists(path)) File.Move(path, Path.Combine(directory, PreviousFileName), overwrite: true);
            var stream = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
            _current = new LogFile(path, stream);
            return _current;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder is marked, so the writes after this one do not say it again.
            Device.DataFolderWrites.Failed(path, e, message => Console.Error.WriteLine($"Error: the log file {path} cannot be written. {message}"));
            return null;
        }
    }

    internal static void Add(DateTime time, LogType type, string message, string stackTrace)
    {
        var file = _current;
        if (file is null) return;
        var line = new StringBuilder(message.Length + 40)
            .Append(time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
            .Append(' ').Append(type.ToString().ToUpperInvariant()).Append(' ').Append(message);
        if (type is LogType.Error or LogType.Exception or LogType.Assert && stackTrace.Length > 0)
            line.Append('\n').Append(stackTrace.TrimEnd());
        // A full queue (the disk stalls) drops lines rather than holding up the frame.
        try { file._lines.TryAdd(line.ToString()); }
        catch (InvalidOperationException) { }
    }

    private void WriteLines()
    {
        try
        {
            foreach (var line in _lines.GetConsumingEnumerable())
            {
                _stream.WriteLine(line);
                if (_lines.Count == 0) _stream.Flush();
            }
        }
        catch (IOException) { }
        finally
        {
            try { _stream.Dispose(); } catch (IOException) { }
        }
    }

    /// <summary>Writes what is queued and closes the file.</summary>
    public void Dispose()
    {
        if (_current == this) _current = null;
        _lines.CompleteAdding();
        _writer.Join(TimeSpan.FromSeconds(5));
    }
}
