using Vantella.Platform.Engine;
using Zentaro.Utils;

namespace Zentaro.Tamboro.Service
{
    /// <summary>
    /// The scene component that registers its providers when it is created (before any component of its
    /// scene starts), in list order, replacing earlier registrations of the same type, and removes with
    /// tear-down those of them that are still the registered ones when it is destroyed.
    /// </summary>
    public class ServiceRegistrar : Component
    {
        /// <summary>Providers: configuration assets or components. Entries that are not providers are skipped.</summary>
        [Implements(typeof(IServiceProvider))]
        public List<object?> services = new List<object?>();

        /// <summary>Make every listed service at once after registering.</summary>
        public bool forceServiceCreation;

        /// <summary>
        /// Adds a registrar with its list to an object built in code. The list must be in place before the
        /// registrar wakes, so the object is held inactive while the registrar is added and configured; use it
        /// on an object that has no other components yet.
        /// </summary>
        public static ServiceRegistrar AddTo(GameObject target, bool forceServiceCreation, params object?[] services)
        {
            var wasActive = target.activeSelf;
            if (wasActive) target.SetActive(false);
            var registrar = target.AddComponent<ServiceRegistrar>();
            registrar.services.AddRange(services);
            registrar.forceServiceCreation = forceServiceCreation;
            if (wasActive) target.SetActive(true);
            return registrar;
        }

        protected override void Awake()
        {
            foreach (var entry in services)
            {
                if (entry is IServiceProvider provider) Services.Register(provider, overrideExisting: true);
            }
            if (!forceServiceCreation) return;
            foreach (var entry in services)
            {
                if (entry is IServiceProvider<object> typed && typed.CanGet()) typed.Get();
            }
        }

        protected override void OnDestroy()
        {
            foreach (var entry in services)
            {
                if (entry is IServiceProvider provider) Services.Remove(provider, tearDown: true);
            }
        }
    }
}
