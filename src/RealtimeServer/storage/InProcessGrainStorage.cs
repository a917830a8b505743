using System.Collections.Concurrent;
using Orleans.Serialization;
using Orleans.Storage;

namespace Vantella.RealtimeServer.Storage
{
    /// <summary>
    /// Grain state kept in this process only: what one node alone needs to bring a grain back after it was
    /// deactivated, with no I/O on the way. Each write keeps a copy, so the grain's own object may change after it.
    /// </summary>
    internal sealed class InProcessGrainStorage : IGrainStorage
    {
        private readonly ConcurrentDictionary<(string, GrainId), object> _states = new();
        private readonly DeepCopier _copier;

        public InProcessGrainStorage(DeepCopier copier) => _copier = copier;

        public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
        {
            if (_states.TryGetValue((stateName, grainId), out object? stored))
            {
                grainState.State = _copier.Copy((T)stored);
                grainState.RecordExists = true;
            }
            return Task.CompletedTask;
        }

        public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
        {
            _states[(stateName, grainId)] = _copier.Copy(grainState.State)!;
            grainState.RecordExists = true;
            return Task.CompletedTask;
        }

        public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
        {
            _states.TryRemove((stateName, grainId), out _);
            grainState.RecordExists = false;
            return Task.CompletedTask;
        }
    }
}
