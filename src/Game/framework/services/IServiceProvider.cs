namespace Zentaro.Tamboro.Service
{
    /// <summary>What the registry asks of a provider: the type it serves and the life of its instance.</summary>
    public interface IServiceProvider
    {
        /// <summary>The type this provider serves; the registry key.</summary>
        Type ServiceType { get; }

        /// <summary>Whether the provider can produce an instance now.</summary>
        bool CanGet();

        /// <summary>Whether an instance already exists (a lookup would not create one).</summary>
        bool Exists();

        /// <summary>Releases or forgets the instance.</summary>
        void TearDown();
    }

    /// <summary>A provider that hands out instances of <typeparamref name="T"/>. Covariant, so a provider
    /// of a derived type also serves as a provider of its base types.</summary>
    public interface IServiceProvider<out T> : IServiceProvider where T : class
    {
        T Get();
    }
}
