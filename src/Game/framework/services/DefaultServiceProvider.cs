/*
 * Builds a service on demand and gives the same instance to its callers until tear-down. Get first
 * reads the field without locking and, if it is empty, checks again under the lock, so threads
 * arriving together run the factory once. TearDown clears the field under the same lock, and the
 * next Get builds anew.
 */
namespace Zentaro.Tamboro.Service
{
    /// <summary>A provider built by the registry from a factory: makes its instance on the first
    /// <see cref="Get"/> and caches it until <see cref="TearDown"/>.</summary>
    public class DefaultServiceProvider<T> : IServiceProvider<T> where T : class
    {
        private readonly Func<T>? _serviceFactory;
        private readonly Action? _onTearDown;
        private T? _serviceInstance;
        private readonly object _gate = new();

        public DefaultServiceProvider(Func<T>? serviceFactory, Action? onTearDown = null)
        {
            _serviceFactory = serviceFactory;
            _onTearDown = onTearDown;
        }

        public Type ServiceType => typeof(T);

        public bool CanGet() => _serviceFactory != null;

        public bool Exists() => Volatile.Read(ref _serviceInstance) != null;

        public T Get()
        {
            var current = Volatile.Read(ref _serviceInstance);
            if (current != null) return current;
            lock (_gate)
            {
                if (_serviceInstance == null && _serviceFactory != null)
                {
                    Volatile.Write(ref _serviceInstance, _serviceFactory());
                }
                // Null when there is no factory, despite the return type; CanGet tells this
                // beforehand.
                return _serviceInstance!;
            }
        }

        public void TearDown()
        {
            // Runs before the instance is forgotten and outside the lock, and also when no
            // instance was ever built.
            _onTearDown?.Invoke();
            lock (_gate)
            {
                Volatile.Write(ref _serviceInstance, null);
            }
        }
    }
}
