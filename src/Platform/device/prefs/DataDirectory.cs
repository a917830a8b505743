namespace Vantella.Platform.Device
{
    /// <summary>The application's data folder: VANTELLA_DATA_DIR when set, else the per-user data folder.</summary>
    internal static class DataDirectory
    {
        public static string Path
        {
            get
            {
                var fromEnvironment = Environment.GetEnvironmentVariable("VANTELLA_DATA_DIR");
                if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment;
                return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Vantella");
            }
        }
    }

    internal static class PreferencesLog
    {
        public static void Error(string message) => Console.Error.WriteLine(message);
    }
}
