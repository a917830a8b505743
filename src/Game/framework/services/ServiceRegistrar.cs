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
