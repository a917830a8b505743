using Vantella.Platform.Engine;

namespace Vantella.Platform.Device
{
    /// <summary>
    /// What the writes into a data folder found. The first write that fails in a folder is logged, as one error, and
    /// the folder is marked unwritable so that the game can tell the player; later failures there stay quiet until a
    /// write in that folder succeeds again.
    /// </summary>
    public static class DataFolderWrites
    {
        private static readonly object Gate = new();
        private static readonly HashSet<string> Unwritable = new(StringComparer.Ordinal);
        private static int _changes;

        /// <summary>Grows each time a folder is found unwritable or writable again: a cheap test, once a frame, of
        /// whether <see cref="IsUnwritable"/> may answer otherwise than before.</summary>
        public static int Changes => Volatile.Read(ref _changes);

        /// <summary>Whether the last write into the folder failed.</summary>
        public static bool IsUnwritable(string folder)
        {
            var key = Key(folder);
            lock (Gate) return Unwritable.Contains(key);
        }

        /// <summary>
        /// A write of <paramref name="path"/> failed. Logs the folder as unwritable (through <paramref name="logError"/>,
        /// else the engine console) when it is the first failure there since the last success, and returns true then;
        /// later failures return false and log nothing.
        /// </summary>
        public static bool Failed(string path, Exception failure, Action<string>? logError = null)
        {
            var folder = FolderOf(path);
            lock (Gate)
            {
                if (!Unwritable.Add(Key(folder))) return false;
                _changes++;
            }
            var message = "The data folder " + folder + " cannot be written (" + failure.Message
                + "): settings and progress will not be kept while it stays so";
            if (logError != null) logError(message);
            else Debug.LogError(message);
            return true;
        }

        /// <summary>A write of <paramref name="path"/> reached the disk: its folder takes writes again.</summary>
        public static void Succeeded(string path)
        {
            var folder = FolderOf(path);
            bool wasUnwritable;
            lock (Gate)
            {
                wasUnwritable = Unwritable.Remove(Key(folder));
                if (wasUnwritable) _changes++;
            }
            if (wasUnwritable) Debug.Log("The data folder " + folder + " can be written again");
        }

        private static string FolderOf(string path) => Path.GetDirectoryName(Path.GetFullPath(path)) ?? path;

        private static string Key(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
    }
}
