using System.Runtime.CompilerServices;

namespace Vantella.Platform.Tests.Support;

/// <summary>
/// A test process keeps its preferences, device id and logs in a folder of its own, so tests neither touch
/// the player's real data folder nor race with another test process (the test assemblies run side by side).
/// </summary>
internal static class TestDataFolder
{
    private const string Variable = "VANTELLA_DATA_DIR";

    [ModuleInitializer]
    internal static void Isolate()
    {
        // A child process of a test is given its folder by its parent.
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Variable))) return;
        var folder = Path.Combine(Path.GetTempPath(), "vantella-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        Environment.SetEnvironmentVariable(Variable, folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
    }
}
