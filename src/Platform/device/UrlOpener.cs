using System.Diagnostics;
using Debug = Vantella.Platform.Engine.Debug;

namespace Vantella.Platform.Device;

/// <summary>
/// Opens web and mail links with the system's default program. Only absolute http, https and mailto
/// addresses are opened; anything else is refused with an error line. Without a window (tests, the
/// headless host) links are recorded in <see cref="opened"/> instead of launched.
/// </summary>
public static class UrlOpener
{
    private static readonly string[] AllowedSchemes = { "http", "https", "mailto" };
    private static readonly List<string> Opened = new();

    static UrlOpener()
    {
        Vantella.Platform.Engine.EngineLoop.OnReset += Reset;
    }

    /// <summary>Links accepted so far (in the window host they were also handed to the system).</summary>
    public static IReadOnlyList<string> opened { get { lock (Opened) return Opened.ToArray(); } }

    /// <summary>When true, accepted links are handed to the system; the window host sets it.</summary>
    internal static bool LaunchEnabled { get; set; }

    /// <summary>Replaces the launcher (tests); null restores the system's.</summary>
    internal static Action<Uri>? LauncherOverride { get; set; }

    /// <summary>Opens the link; false when it was refused or could not be handed over.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url, out var uri))
        {
            Debug.LogError($"[Device] Refused to open \"{url}\": only http, https and mailto links are opened");
            return false;
        }
        lock (Opened) Opened.Add(uri.OriginalString);
        if (LauncherOverride is { } launcher)
        {
            launcher(uri);
            return true;
        }
        if (!LaunchEnabled)
        {
            Debug.Log($"[Device] Open URL (not launched without a window): {uri.OriginalString}");
            return true;
        }
        try
        {
            Launch(uri);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Debug.LogError($"[Device] Could not open \"{uri.OriginalString}\": {e.Message}");
            return false;
        }
    }

    public static bool IsAllowed(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (!AllowedSchemes.Contains(parsed.Scheme, StringComparer.OrdinalIgnoreCase)) return false;
        if (parsed.Scheme != "mailto" && string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    private static void Launch(Uri uri)
    {
        // The address goes to the opener as one argument, never through a shell.
        var text = uri.AbsoluteUri;
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(text) { UseShellExecute = true };
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(text);
        }
        using var process = Process.Start(start);
    }

    internal static void Reset()
    {
        lock (Opened) Opened.Clear();
        LauncherOverride = null;
    }
}
