using System.Text;

namespace Vantella.Platform.Device
{
    /// <summary>
    /// Replaces a file's content atomically: the new content goes to a temporary file beside it, is flushed
    /// to the disk, and is then renamed over the old file. A crash at any point leaves either the old or the
    /// new content, never a mix.
    /// </summary>
    internal sealed class AtomicFileWriter
    {
        /// <summary>Called after the temporary file is flushed and before the rename; tests inject faults here.</summary>
        internal Action<string>? BeforeRename { get; set; }

        public void Write(string path, string content)
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(directory);
            var temporary = path + ".tmp";
            try
            {
                using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    var bytes = new UTF8Encoding(false).GetBytes(content);
                    stream.Write(bytes, 0, bytes.Length);
                    stream.Flush(flushToDisk: true);
                }
                BeforeRename?.Invoke(temporary);
                File.Move(temporary, path, overwrite: true);
            }
            catch
            {
                TryDelete(temporary);
                throw;
            }
        }

        private static void TryDelete(string path)
        {
            try
            {
                if (File.Exists(path)) File.Delete(path);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
