using System.Runtime.InteropServices;

namespace Vantella.Platform.Hosting;

/// <summary>
/// The window process's native side on Linux (glibc and Mesa's software renderer): a few rasteriser
/// threads instead of one per core (a 540 x 960 window needs no more, and each thread holds its own
/// stack and tiles), and freed native memory handed back to the system once the window has gone quiet.
/// A value the user set in the environment is kept.
/// </summary>
internal static class NativeHeap
{
    /// <summary>Rasteriser threads of Mesa's software renderer unless <c>LP_NUM_THREADS</c> is set.</summary>
    public const int RasterThreads = 4;

    private static bool _usable = OperatingSystem.IsLinux();

    /// <summary>Applies the settings; call before the window and its GL context are made.</summary>
    public static void Prepare()
    {
        if (!_usable) return;
        try
        {
            // Mesa reads the variable from the native environment when the context is made;
            // Environment.SetEnvironmentVariable alone would not reach it.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LP_NUM_THREADS")))
            {
                var value = Math.Min(RasterThreads, Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
                setenv("LP_NUM_THREADS", value, 0);
                Environment.SetEnvironmentVariable("LP_NUM_THREADS", value);
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // not glibc: its defaults stand
            _usable = false;
        }
    }

    /// <summary>Gives the free pages of the native heap back to the system.</summary>
    public static void Trim()
    {
        if (!_usable) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _usable = false; }
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);
}
