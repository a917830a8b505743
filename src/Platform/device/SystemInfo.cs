using System.Globalization;
using System.Runtime.InteropServices;

namespace Vantella.Platform.Device;

public enum OperatingSystemFamily { Other, MacOSX, Windows, Linux }

/// <summary>What the program knows about the machine it runs on.</summary>
public static class SystemInfo
{
    private static string? _deviceId;
    private static readonly object Gate = new();

    /// <summary>
    /// A unique id of this installation: 32 lower-case hex digits, made on first use and kept in the
    /// file "device_id" of the data folder, so it stays the same across runs.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            lock (Gate)
            {
                if (_deviceId != null) return _deviceId;
                _deviceId = DeviceIdentity.LoadOrCreate(Engine.Application.persistentDataPath);
                // the first player of an installation takes this id: no log line shows it whole
                Engine.LogMask.Hide(_deviceId);
                return _deviceId;
            }
        }
    }

    /// <summary>The operating system as a text, for example "Linux 6.1.0 Debian GNU/Linux 12 (bookworm)".</summary>
    public static string operatingSystem => OsDescription.Text;

    public static OperatingSystemFamily operatingSystemFamily =>
        OperatingSystem.IsWindows() ? OperatingSystemFamily.Windows
        : OperatingSystem.IsMacOS() ? OperatingSystemFamily.MacOSX
        : OperatingSystem.IsLinux() ? OperatingSystemFamily.Linux
        : OperatingSystemFamily.Other;

    /// <summary>The machine's model as the firmware reports it, else a generic desktop name.</summary>
    public static string deviceModel => OsDescription.Model;

    /// <summary>The system's user-interface language.</summary>
    public static SystemLanguage systemLanguage => SystemLanguages.FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>The system language's English name ("English", "Italian", ...).</summary>
    public static string systemLanguageName => systemLanguage.ToString();

    /// <summary>Forgets the cached id (tests that switch the data folder).</summary>
    internal static void ResetCache()
    {
        lock (Gate) _deviceId = null;
    }
}

internal static class OsDescription
{
    private static string? _text;
    private static string? _model;

    public static string Text => _text ??= Build();
    public static string Model => _model ??= ReadModel();

    private static string Build()
    {
        var description = RuntimeInformation.OSDescription.Trim();
        if (OperatingSystem.IsLinux())
        {
            var pretty = ReadOsRelease();
            var kernel = Environment.OSVersion.Version.ToString();
            return pretty is null ? $"Linux {kernel}" : $"Linux {kernel} {pretty}";
        }
        return description.Length > 0 ? description : Environment.OSVersion.ToString();
    }

    private static string? ReadOsRelease()
    {
        try
        {
            foreach (var line in File.ReadLines("/etc/os-release"))
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
                    return line["PRETTY_NAME=".Length..].Trim('"');
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    private static string ReadModel()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var product = File.ReadAllText("/sys/devices/virtual/dmi/id/product_name").Trim();
                if (product.Length > 0) return product;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return $"Desktop ({RuntimeInformation.OSArchitecture})";
    }
}

/// <summary>Keeps the installation's id in a file of the data folder.</summary>
internal static class DeviceIdentity
{
    public const string FileName = "device_id";

    public static string LoadOrCreate(string directory)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (IsValid(stored)) return stored;
                Engine.Debug.LogWarning($"[Device] The stored device id in {path} is unreadable; a new one is made");
            }
        }
        catch (IOException e)
        {
            Engine.Debug.LogWarning($"[Device] Cannot read {path}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Engine.Debug.LogWarning($"[Device] Cannot read {path}: {e.Message}");
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            new AtomicFileWriter().Write(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The id still serves this run; it is made again next time. A folder that takes no writes is said once.
            DataFolderWrites.Failed(path, e, message => Engine.Debug.LogError($"[Device] Cannot store the device id in {path}. {message}"));
        }
        return id;
    }

    internal static bool IsValid(string id) =>
        id.Length == 32 && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
