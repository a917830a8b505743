/*
 * Checks how a ServiceRegistrar component puts providers into the static Services registry and
 * takes them out when its game object is destroyed. The tests look up IFakeService through a
 * CountingProvider or the CountingLazyService declared here, whose counters tell how often a
 * service was built and torn down. The registry is shared by the whole process, so the constructor
 * and Dispose both empty it, without tear-downs that would disturb the counters.
 */
using Vantella.Platform.Engine;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Framework.Services;

using Services = Zentaro.Tamboro.Service.Services;

public sealed class CountingLazyService : LazyScriptableService<IFakeService>
{
    public int Created;
    public int TornDown;

    protected override IFakeService CreateInstance()
    {
        // Counted atomically, because a lookup that failed to serialize creation would enter here
        // from several threads at once. The sleep below keeps the first build open long enough for
        // the others to arrive.
        Interlocked.Increment(ref Created);
        Thread.Sleep(10);
        return new FakeService();
    }

    public override void TearDown()
    {
        TornDown++;
        // The override only counts; forgetting the built instance is left to the base class, and
        // without this call the next lookup could not build a new one.
        base.TearDown();
    }
}

public sealed class ServiceRegistrarTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ServiceRegistrarTests() => Services.RemoveAll(false);

    public void Dispose()
    {
        Services.RemoveAll(false);
        _host.Dispose();
    }

    private static ServiceRegistrar Registrar(bool force, params object?[] services)
    {
        return ServiceRegistrar.AddTo(new GameObject("Registrar"), force, services);
    }

    [Fact]
    public void TheRegistrationIsInPlaceBeforeAnyComponentStarts()
    {
        var seen = new List<bool>();
        var holder = new GameObject("Scene root");
        ServiceRegistrar.AddTo(holder, false, new CountingProvider());
        // Seen is assigned after AddComponent returns, which works because Start runs only in the
        // Step below.
        holder.AddComponent<LookupOnStart>().Seen = seen;
        _host.Step();
        Assert.Equal(new[] { true }, seen);
    }

    private sealed class LookupOnStart : Component
    {
        public List<bool>? Seen;
        protected override void Start() => Seen!.Add(Services.IsRegistered<IFakeService>());
    }

    [Fact]
    public void ALazyServiceIsBuiltOnceUntilItsTearDown()
    {
        var lazy = new CountingLazyService();
        Registrar(false, lazy);

        // GetIfExists does not build, so a registered but unbuilt service gives null.
        // GetIfRegistered does build.
        Assert.Null(Services.GetIfExists<IFakeService>());
        Assert.Equal(0, lazy.Created);
        var first = Services.GetIfRegistered<IFakeService>();
        Assert.Same(first, Services.Get<IFakeService>());
        Assert.Equal(1, lazy.Created);

        lazy.TearDown();
        Assert.NotSame(first, Services.Get<IFakeService>());
        Assert.Equal(2, lazy.Created);
    }

    [Fact]
    public void ConcurrentLookupsBuildALazyServiceOnce()
    {
        var lazy = new CountingLazyService();
        Services.Register(lazy);
        var lookups = Enumerable.Range(0, 8).Select(_ => Task.Run(() => Services.Get<IFakeService>())).ToArray();
        // The time limit turns a deadlock between the lookups into a failed assertion instead of a
        // hanging run.
        Assert.True(Task.WaitAll(lookups, TimeSpan.FromSeconds(10)));
        Assert.Equal(1, lazy.Created);
        Assert.All(lookups, t => Assert.Same(lookups[0].Result, t.Result));
    }

    [Fact]
    public void RegistersBeforeStartAndForcesCreationWhenAsked()
    {
        var lazy = new CountingLazyService();
        var closed = new CountingProvider { CanGetAnswer = false };
        // Entries that are no provider, here a string and a null, are passed over without an
        // error. The force flag builds the lazy service before any lookup.
        var registrar = Registrar(true, "not a provider", lazy, null);

        Assert.True(Services.IsRegistered<IFakeService>());
        Assert.Equal(1, lazy.Created);
        Assert.True(Services.Exists<IFakeService>());

        EngineObject.DestroyImmediate(registrar.gameObject);
        Assert.False(Services.IsRegistered<IFakeService>());
        Assert.Equal(1, lazy.TornDown);

        // Forcing does not throw for a provider whose CanGet is false; it stays registered.
        Registrar(true, closed);
        Assert.True(Services.IsRegistered<IFakeService>());
    }

    [Fact]
    public void ALaterRegistrarReplacesAndTheFirstLeavesTheReplacementAlone()
    {
        var first = new CountingProvider();
        var second = new CountingProvider();
        var one = Registrar(false, first);
        Registrar(false, second);

        Assert.Equal(1, first.TearDowns);
        // The first provider was already torn down when it was replaced. The count staying at 1
        // shows that its registrar removes only a provider that is still the registered one.
        EngineObject.DestroyImmediate(one.gameObject);
        Assert.Equal(1, first.TearDowns);
        Assert.Equal(0, second.TearDowns);
        Assert.Same(second.Instance, Services.Get<IFakeService>());
    }

    [Fact]
    public void TwoRegistrarsSharingAProviderRebuildItAndTheFirstGoneRemovesItForBoth()
    {
        var shared = new CountingLazyService();
        var one = Registrar(true, shared);
        var built = Services.Get<IFakeService>();
        Registrar(false, shared);

        // Registering the same provider again counts as a replacement: it is torn down once, and
        // the next lookup builds a new instance.
        Assert.Equal(1, shared.TornDown);
        Assert.NotSame(built, Services.Get<IFakeService>());

        EngineObject.DestroyImmediate(one.gameObject);
        Assert.False(Services.IsRegistered<IFakeService>());
    }

    [Fact]
    public void ALaterEntryForTheSameTypeReplacesAnEarlierOne()
    {
        var early = new CountingProvider();
        var late = new CountingProvider();
        Registrar(false, early, late);
        Assert.Equal(1, early.TearDowns);
        Assert.Same(late.Instance, Services.Get<IFakeService>());
    }
}
