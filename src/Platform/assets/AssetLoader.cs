using Vantella.Platform.Engine;

namespace Vantella.Platform.Assets;

public enum AssetLoadStatus { None, Succeeded, Failed }

/// <summary>Makes the asset behind an address; reports progress 0..1 while it works.</summary>
public delegate Task<object> AssetProvider(string address, IProgress<float> progress, CancellationToken cancellationToken);

/// <summary>The load of one asset by address: progress, done flag, status and result.</summary>
public sealed class AssetLoadOperation<T> : AsyncOperation, IProgress<float> where T : class
{
    private readonly CancellationTokenSource _cts = new();
    private bool _released;

    internal AssetLoadOperation(string address) { this.address = address; }

    public string address { get; }
    public AssetLoadStatus Status { get; private set; } = AssetLoadStatus.None;
    public T? Result { get; private set; }
    public Exception? OperationException { get; private set; }
    public float PercentComplete => progress;
    public bool IsDone => isDone;

    /// <summary>False once the operation was released.</summary>
    public bool IsValid() => !_released;

    /// <summary>Drops the handle; a load still running is cancelled.</summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        _cts.Cancel();
    }

    void IProgress<float>.Report(float value) => SetProgress(value * 0.999f);

    internal async void Run(AssetProvider provider)
    {
        try
        {
            var asset = await provider(address, this, _cts.Token);
            if (asset is not T typed)
                throw new InvalidCastException($"The asset at {address} is a {asset?.GetType().Name ?? "nothing"}, not a {typeof(T).Name}");
            Result = typed;
            Status = AssetLoadStatus.Succeeded;
            Complete();
        }
        catch (Exception e)
        {
            OperationException = e;
            Status = AssetLoadStatus.Failed;
            Complete(e.Message);
        }
    }

    internal void Fail(Exception e)
    {
        OperationException = e;
        Status = AssetLoadStatus.Failed;
        Complete(e.Message);
    }
}

/// <summary>
/// Loads assets by address. Providers are registered for an exact address or for an address prefix
/// (the longest matching prefix wins); an address without a provider fails its load.
/// </summary>
public static class AssetLoader
{
    private static readonly Dictionary<string, AssetProvider> Exact = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AssetProvider> Prefixes = new(StringComparer.Ordinal);

    public static void Register(string address, AssetProvider provider) => Exact[address] = provider;
    public static void RegisterPrefix(string prefix, AssetProvider provider) => Prefixes[prefix] = provider;
    public static void Unregister(string addressOrPrefix)
    {
        Exact.Remove(addressOrPrefix);
        Prefixes.Remove(addressOrPrefix);
    }

    public static bool HasProvider(string address) => Find(address) != null;

    /// <summary>Starts loading; the operation completes on a later frame or at once on failure.</summary>
    public static AssetLoadOperation<T> LoadAssetAsync<T>(string address) where T : class
    {
        var op = new AssetLoadOperation<T>(address);
        var provider = Find(address);
        if (provider == null) op.Fail(new KeyNotFoundException($"No asset is known at the address {address}"));
        else op.Run(provider);
        return op;
    }

    private static AssetProvider? Find(string address)
    {
        if (Exact.TryGetValue(address, out var p)) return p;
        AssetProvider? best = null;
        var bestLength = -1;
        foreach (var (prefix, provider) in Prefixes)
        {
            if (!address.StartsWith(prefix, StringComparison.Ordinal) || prefix.Length <= bestLength) continue;
            best = provider;
            bestLength = prefix.Length;
        }
        return best;
    }
}
