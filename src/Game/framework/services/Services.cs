/*
 * Maps a service type to the provider that answers for it and hands out instances through typed
 * lookups. The Register overloads end in the internal Register, which keys the map by the
 * provider's ServiceType, while the Remove overloads end in RemoveProvider. These writers and
 * RemoveAll hold one lock, since they check, tear down and change the map in several steps;
 * lookups read the concurrent map without it. Get checks the provider before asking it for an
 * instance, and the GetIf methods put a test in front of Get.
 */
using System.Collections.Concurrent;

namespace Zentaro.Tamboro.Service
{
    /// <summary>
    /// The process-wide service registry. Every service is looked up by its type at the moment of use;
    /// behind each type stands one provider, which decides when the instance is made and dropped.
    /// Registration happens on the main thread; lookups may also come from worker threads, so the map is
    /// a concurrent one.
    /// </summary>
    public static class Services
    {
        private static readonly ConcurrentDictionary<Type, IServiceProvider> _serviceProviders = new();
        /// <summary>
        /// Makes check, tear-down and replacement one step for other writers. The lock is
        /// re-entrant, so a TearDown may call Register or Remove on the same thread.
        /// </summary>
        private static readonly object _writeGate = new();

        static Services()
        {
            // A new run of the engine (a new host) starts with an empty registry, as a fresh process would.
            Vantella.Platform.Engine.EngineLoop.OnReset += () => RemoveAll(false);
        }

        public static void Register<T>(IServiceProvider<T> serviceProvider, bool overrideExisting = true) where T : class
        {
            // The cast selects the non-generic overload; without it the call would bind to this
            // method again and recurse without end.
            Register((IServiceProvider)serviceProvider, overrideExisting);
        }

        internal static void Register(IServiceProvider serviceProvider, bool overrideExisting = true)
        {
            if (serviceProvider == null) throw new ArgumentNullException(nameof(serviceProvider));
            lock (_writeGate)
            {
                // The key comes from the provider, not from the caller's T, and Get finds it just
                // when typeof(T) is this same type.
                var type = serviceProvider.ServiceType;
                if (_serviceProviders.TryGetValue(type, out var existing))
                {
                    if (!overrideExisting)
                    {
                        // Thrown before anything changes, so the earlier provider stays registered
                        // and is not torn down.
                        throw new ArgumentException("Service of type " + type.Name + " is already registered");
                    }
                    // Tear-down comes first: if it throws, the old provider is still registered
                    // and the new one is not added.
                    existing.TearDown();
                    _serviceProviders.TryRemove(new KeyValuePair<Type, IServiceProvider>(type, existing));
                }
                _serviceProviders[type] = serviceProvider;
            }
        }

        public static void RegisterFactory<T>(Func<T> serviceFactory, Action? onTearDown = null, bool overrideExisting = true) where T : class
        {
            Register(new DefaultServiceProvider<T>(serviceFactory, onTearDown), overrideExisting);
        }

        public static void RegisterInstance<T>(T service, Action? onTearDown = null, bool overrideExisting = true) where T : class
        {
            // The closure keeps the instance reachable for as long as its provider is held.
            RegisterFactory(() => service, onTearDown, overrideExisting);
        }

        /// <summary>
        /// With no provider given, whatever stands under T is removed; with one, the removal
        /// happens if that very object is still registered.
        /// </summary>
        public static bool Remove<T>(IServiceProvider<T>? serviceProvider = null, bool tearDown = true) where T : class
        {
            return serviceProvider != null
                ? Remove((IServiceProvider)serviceProvider, tearDown)
                : Remove(typeof(T), tearDown);
        }

        internal static bool Remove(Type type, bool tearDown = true)
        {
            lock (_writeGate)
            {
                if (!_serviceProviders.TryGetValue(type, out var provider)) return false;
                return RemoveProvider(provider, tearDown);
            }
        }

        internal static bool Remove(IServiceProvider serviceProvider, bool tearDown = true)
        {
            lock (_writeGate)
            {
                // A replaced provider must not remove its successor: after A and then B register
                // for one type, Remove(A) returns false, leaves B in place and does not tear A
                // down a second time.
                if (!_serviceProviders.TryGetValue(serviceProvider.ServiceType, out var registered)
                    || !ReferenceEquals(registered, serviceProvider))
                {
                    return false;
                }
                return RemoveProvider(serviceProvider, tearDown);
            }
        }

        /// <summary>
        /// Callers hold _writeGate. The result is false when TearDown itself has already removed or
        /// replaced the entry.
        /// </summary>
        private static bool RemoveProvider(IServiceProvider provider, bool tearDown)
        {
            if (tearDown) provider.TearDown();
            return _serviceProviders.TryRemove(new KeyValuePair<Type, IServiceProvider>(provider.ServiceType, provider));
        }

        public static void RemoveAll(bool tearDown = true)
        {
            lock (_writeGate)
            {
                if (tearDown)
                {
                    // Values is a snapshot, so a TearDown that changes the registry does not
                    // disturb this loop.
                    foreach (var provider in _serviceProviders.Values)
                    {
                        provider.TearDown();
                    }
                }
                _serviceProviders.Clear();
            }
        }

        public static bool IsRegistered<T>() where T : class => IsRegistered(typeof(T));

        public static bool IsRegistered(Type type) => _serviceProviders.ContainsKey(type);

        public static bool Exists<T>() where T : class => Exists(typeof(T));

        public static bool Exists(Type type) => _serviceProviders.TryGetValue(type, out var p) && p.Exists();

        public static bool CanGet<T>() where T : class => CanGet(typeof(T));

        public static bool CanGet(Type type) => _serviceProviders.TryGetValue(type, out var p) && p.CanGet();

        public static T Get<T>() where T : class
        {
            if (!_serviceProviders.TryGetValue(typeof(T), out var provider))
            {
                throw new ArgumentException("No Service provider of type " + typeof(T).Name + " found");
            }
            if (!provider.CanGet())
            {
                throw new ArgumentException("Service provider for type " + typeof(T).Name + " cannot get a service instance");
            }
            // A provider stored under T must also implement the typed interface, or this cast
            // throws.
            var service = ((IServiceProvider<T>)provider).Get();
            if (service == null)
            {
                throw new ArgumentException("Service of type " + typeof(T).Name + " is null");
            }
            return service;
        }

        /// <summary>
        /// Null means that no provider is registered; a registered provider that cannot deliver
        /// still makes Get throw.
        /// </summary>
        public static T? GetIfRegistered<T>() where T : class
        {
            return IsRegistered<T>() ? Get<T>() : null;
        }

        /// <summary>
        /// Null also covers a registered provider that reports no instance, so such a provider is
        /// not asked to make one.
        /// </summary>
        public static T? GetIfExists<T>() where T : class
        {
            return Exists<T>() ? Get<T>() : null;
        }
    }
}
