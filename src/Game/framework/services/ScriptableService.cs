using Vantella.Platform.Engine;

namespace Zentaro.Tamboro.Service
{
    /// <summary>A configuration asset that is, or hands out, a service.</summary>
    public abstract class ScriptableService : ConfigAsset, IServiceProvider
    {
        public abstract Type ServiceType { get; }

        public virtual bool CanGet() => true;

        public virtual bool Exists() => true;

        public virtual void TearDown()
        {
        }
    }

    /// <summary>A configuration asset that hands out a fixed service of type <typeparamref name="T"/>.</summary>
    public abstract class ScriptableService<T> : ScriptableService, IServiceProvider<T> where T : class
    {
        public override Type ServiceType => typeof(T);

        public abstract T Get();
    }
}
