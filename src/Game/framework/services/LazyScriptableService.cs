namespace Zentaro.Tamboro.Service
{
    /// <summary>
    /// A configuration asset that builds its service on the first lookup and forgets it on tear-down; the
    /// next lookup builds a new one. The service is built once even when two threads ask at the same time.
    /// </summary>
    public abstract class LazyScriptableService<T> : ScriptableService<T> where T : class
    {
        private readonly object _buildGate = new();
        private volatile T? _instance;

        /// <summary>The built service, absent until the first <see cref="Get"/>.</summary>
        protected T? instance
        {
            get => _instance;
            set => _instance = value;
        }

        public override bool Exists() => _instance != null;

        /// <summary>Forgets the instance. Subclasses that subscribed to events extend it and call this base.</summary>
        public override void TearDown()
        {
            lock (_buildGate)
            {
                _instance = null;
            }
        }

        public override T Get()
        {
            var current = _instance;
            if (current != null) return current;
            lock (_buildGate)
            {
                if (_instance == null) _instance = CreateInstance();
                return _instance;
            }
        }

        /// <summary>Makes the service; called by <see cref="Get"/> once per life of an instance.</summary>
        protected abstract T CreateInstance();
    }
}
