namespace Vantella.RealtimeServer.Storage
{
    /// <summary>
    /// Writes one grain state, never two writes of it at once: a save asked for while a write runs waits for it
    /// and then writes the state as it is by then, and saves asked for in the meantime share that write. Grain
    /// calls that interleave (and timers) can save without racing each other.
    /// </summary>
    internal sealed class StateWriter<T>
    {
        private readonly IPersistentState<T> _state;
        private Task _tail = Task.CompletedTask;
        private bool _waiting;

        public StateWriter(IPersistentState<T> state) => _state = state;

        public T State => _state.State;

        public Task Save()
        {
            if (_waiting) return _tail;
            _waiting = true;
            _tail = WriteAfter(_tail);
            return _tail;
        }

        public async Task Clear()
        {
            try { await _tail; } catch (Exception) { }
            await _state.ClearStateAsync();
        }

        private async Task WriteAfter(Task previous)
        {
            try { await previous; } catch (Exception) { }
            _waiting = false;
            await _state.WriteStateAsync();
        }
    }
}
