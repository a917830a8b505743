namespace Vantella.Platform.Net
{
    /// <summary>
    /// The running send of a <see cref="WebRequest"/>: a done flag and a completion event, both changed on the
    /// thread that sent the request (the main thread, through the frame loop). A coroutine can yield it.
    /// </summary>
    public sealed class WebRequestOperation : System.Collections.IEnumerator
    {
        private Action<WebRequestOperation>? _completed;

        internal WebRequestOperation(WebRequest request)
        {
            webRequest = request;
        }

        public WebRequest webRequest { get; }

        public bool isDone { get; private set; }

        public float progress => isDone ? 1f : 0f;

        /// <summary>Raised once when the request completes; a handler added after that runs at once.</summary>
        public event Action<WebRequestOperation> completed
        {
            add
            {
                if (isDone) value(this);
                else _completed += value;
            }
            remove => _completed -= value;
        }

        internal void Complete()
        {
            if (isDone) return;
            isDone = true;
            var handlers = _completed;
            _completed = null;
            handlers?.Invoke(this);
        }

        bool System.Collections.IEnumerator.MoveNext() => !isDone;

        object? System.Collections.IEnumerator.Current => null;

        void System.Collections.IEnumerator.Reset()
        {
        }
    }
}
