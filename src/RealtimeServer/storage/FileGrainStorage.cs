using System.Security.Cryptography;
using System.Text;
using Orleans.Serialization;
using Orleans.Storage;

namespace Vantella.RealtimeServer.Storage
{
    /// <summary>
    /// Grain state in files of one folder, for a service without Redis whose state must outlive the process: one
    /// file a state, named by a digest of the state's name and grain, replaced whole on each write (written beside
    /// it and renamed over it), so a crash leaves the old state or the new one, never half of one.
    /// </summary>
    internal sealed class FileGrainStorage : IGrainStorage
    {
        private readonly string _folder;
        private readonly Serializer _serializer;

        public FileGrainStorage(string folder, Serializer serializer)
        {
            _folder = folder;
            _serializer = serializer;
            Directory.CreateDirectory(folder);
        }

        private string PathOf(string stateName, GrainId grainId)
        {
            byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(stateName + "\n" + grainId));
            return Path.Combine(_folder, Convert.ToHexString(digest, 0, 16).ToLowerInvariant() + ".state");
        }

        public async Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
        {
            string path = PathOf(stateName, grainId);
            if (!File.Exists(path)) return;
            byte[] bytes = await File.ReadAllBytesAsync(path);
            grainState.State = _serializer.Deserialize<T>(bytes);
            grainState.RecordExists = true;
        }

        public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
        {
            string path = PathOf(stateName, grainId);
            string temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            await using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.Asynchronous))
            {
                await file.WriteAsync(_serializer.SerializeToArray(grainState.State));
                await file.FlushAsync();
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            grainState.RecordExists = true;
        }

        public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
        {
            File.Delete(PathOf(stateName, grainId));
            grainState.RecordExists = false;
            return Task.CompletedTask;
        }
    }
}
