namespace Zentaro.Tamboro
{
    /// <summary>The older client interface, served over <see cref="ITamboroClientV2"/>.</summary>
    public interface ITamboroClient
    {
    }

    /// <summary>The older socket interface, served over <see cref="ITamboroSocketV2"/>.</summary>
    public interface ITamboroSocket
    {
    }

    /// <summary>The older socket over the new one; knows whether the socket has connected since it last closed.</summary>
    public class TamboroSocketAdapter : ITamboroSocket, IDisposable
    {
        private readonly ITamboroSocketV2 _tamboroSocketV2;
        private TaskCompletionSource<bool> _tcsConnected = new();
        private bool _isDisposed;

        public TamboroSocketAdapter(ITamboroSocketV2 tamboroSocketV2)
        {
            _tamboroSocketV2 = tamboroSocketV2;
            _tamboroSocketV2.Connected += OnConnected;
            _tamboroSocketV2.Closed += OnClosed;
        }

        /// <summary>Completes once the socket has connected.</summary>
        internal Task<bool> WhenConnected => _tcsConnected.Task;

        private void OnConnected() => _tcsConnected.TrySetResult(true);

        private void OnClosed()
        {
            _tcsConnected.TrySetCanceled();
            _tcsConnected = new TaskCompletionSource<bool>();
        }

        public void Dispose()
        {
            Dispose(true);
            GC.SuppressFinalize(this);
        }

        protected virtual void Dispose(bool disposing)
        {
            if (_isDisposed) return;
            if (disposing)
            {
                _tamboroSocketV2.Connected -= OnConnected;
                _tamboroSocketV2.Closed -= OnClosed;
            }
            _isDisposed = true;
        }
    }

    /// <summary>The older client over the new one and the older socket.</summary>
    public class TamboroClientAdapter : ITamboroClient, IDisposable
    {
        private readonly ITamboroClientV2 _tamboroClientV2;
        private readonly ITamboroSocket _tamboroSocket;
        private bool _isDisposed;

        public TamboroClientAdapter(ITamboroClientV2 tamboroClientV2, ITamboroSocket tamboroSocket)
        {
            _tamboroClientV2 = tamboroClientV2;
            _tamboroSocket = tamboroSocket;
        }

        internal ITamboroClientV2 Client => _tamboroClientV2;

        public void Dispose()
        {
            Dispose(true);
            GC.SuppressFinalize(this);
        }

        protected virtual void Dispose(bool disposing)
        {
            if (_isDisposed) return;
            if (disposing && _tamboroSocket is IDisposable socket) socket.Dispose();
            _isDisposed = true;
        }
    }
}
