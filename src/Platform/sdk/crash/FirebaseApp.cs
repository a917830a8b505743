using Vantella.Platform.Engine;

namespace Vantella.Platform.Sdk.Crash;

/// <summary>Whether the crash reporter can be used on this machine.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissingDependency = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdaterequired = 6,
    UnavailableOther = 7,
}

/// <summary>
/// The crash reporter's application object. The dependency check runs on a worker thread: the crash
/// reporter is available when its report folder in the data directory can be written. Once the default
/// instance exists, unhandled exceptions of the process are written as crash reports, and reports left
/// by an earlier run are announced in the log.
/// </summary>
public sealed class FirebaseApp
{
    private static readonly object Gate = new();
    private static FirebaseApp? _default;

    private FirebaseApp()
    {
    }

    /// <summary>Replaces the dependency check (to try the reporter's failure paths); null restores the real one.</summary>
    public static Func<Task<DependencyStatus>>? DependencyCheckOverride { get; set; }

    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        if (DependencyCheckOverride is { } scripted) return scripted();
        return Task.Run(() =>
        {
            try
            {
                var folder = Crashlytics.ReportFolder();
                var probe = Path.Combine(folder, ".probe");
                File.WriteAllText(probe, string.Empty);
                File.Delete(probe);
                return DependencyStatus.Available;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a data folder that takes no writes is said once, by whichever write finds it first
                Device.DataFolderWrites.Failed(Path.Combine(Application.persistentDataPath, Crashlytics.FolderName), e);
                return DependencyStatus.UnavailablePermission;
            }
        });
    }

    /// <summary>The default application; made on first use, which also starts crash reporting.</summary>
    public static FirebaseApp DefaultInstance
    {
        get
        {
            FirebaseApp app;
            lock (Gate) app = _default ??= new FirebaseApp();
            Crashlytics.Start();
            return app;
        }
    }
}
