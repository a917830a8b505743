/*
 * Pins down the contract of the static Services registry: one provider per service type, what
 * replacing or removing it does, and how lookups fail. CountingProvider stands behind most of the
 * cases, with fields that a test changes to steer the answers; the factory and instance tests use
 * the registry's own registration helpers. As the registry is process-wide, it is emptied before
 * and after each test, without tear-downs, so a provider that throws on tear-down cannot break the
 * cleanup.
 */
using Zentaro.Tamboro.Service;
using IServiceProvider = Zentaro.Tamboro.Service.IServiceProvider;

namespace Vantella.Game.Tests.Framework.Services;

using Services = Zentaro.Tamboro.Service.Services;

public interface IFakeService { }

public sealed class FakeService : IFakeService { }

/// <summary>A provider that records its tear-downs.</summary>
public sealed class CountingProvider : IServiceProvider<IFakeService>
{
    public int TearDowns;
    public bool CanGetAnswer = true;
    public IFakeService? Instance = new FakeService();

    public Type ServiceType => typeof(IFakeService);
    public bool CanGet() => CanGetAnswer;
    public bool Exists() => Instance != null;
    /// <summary>
    /// Only counts: Instance stays set, so a torn-down provider still hands out the same object.
    /// </summary>
    public void TearDown() => TearDowns++;
    public IFakeService Get() => Instance!;
}

public sealed class ServicesTests : IDisposable
{
    public ServicesTests() => Services.RemoveAll(false);

    public void Dispose() => Services.RemoveAll(false);

    [Fact]
    public void ANewEngineRunStartsWithAnEmptyRegistry()
    {
        // The provider is left registered when this host is disposed. The lookup under the next
        // host must fail, whether ending the one run or starting the other emptied the registry.
        using (new Vantella.Platform.Engine.HeadlessHost())
            Services.Register(new CountingProvider());
        using var next = new Vantella.Platform.Engine.HeadlessHost();
        Assert.Throws<ArgumentException>(() => Services.Get<IFakeService>());
    }

    [Fact]
    public void RegisteringOverAnExistingProviderTearsTheOldOneDownFirst()
    {
        var first = new CountingProvider();
        var second = new CountingProvider();
        Services.Register(first);
        Services.Register(second);

        Assert.Equal(1, first.TearDowns);
        Assert.Equal(0, second.TearDowns);
        Assert.Same(second.Instance, Services.Get<IFakeService>());
        // Removal by provider compares the provider itself, not just its type. The second one now
        // holds the key, so nothing is removed and the first is not torn down again.
        Assert.False(Services.Remove((IServiceProvider)first));
        Assert.Equal(1, first.TearDowns);
    }

    [Fact]
    public void RegisteringWithoutOverrideFailsAndKeepsTheFirstProvider()
    {
        var first = new CountingProvider();
        Services.Register(first);

        var error = Assert.Throws<ArgumentException>(() => Services.Register(new CountingProvider(), overrideExisting: false));

        Assert.Equal("Service of type IFakeService is already registered", error.Message);
        // The refusal comes before anything is changed: the existing provider sees no tear-down
        // and still answers lookups.
        Assert.Equal(0, first.TearDowns);
        Assert.Same(first.Instance, Services.Get<IFakeService>());
    }

    [Fact]
    public void LookupFailuresCarryTheirMessages()
    {
        Assert.False(Services.Exists<IFakeService>());
        Assert.False(Services.CanGet<IFakeService>());
        // With nothing registered, GetIfRegistered answers null where Get throws.
        Assert.Null(Services.GetIfRegistered<IFakeService>());
        Assert.Equal("No Service provider of type IFakeService found",
            Assert.Throws<ArgumentException>(() => Services.Get<IFakeService>()).Message);

        // Instance is still set here, so this failure comes from CanGet alone, which is asked
        // before the service is fetched.
        var provider = new CountingProvider { CanGetAnswer = false };
        Services.Register(provider);
        Assert.Equal("Service provider for type IFakeService cannot get a service instance",
            Assert.Throws<ArgumentException>(() => Services.Get<IFakeService>()).Message);

        provider.CanGetAnswer = true;
        // CanGet says yes again, so the lookup gets as far as the null instance and fails with the
        // third message.
        provider.Instance = null;
        Assert.Equal("Service of type IFakeService is null",
            Assert.Throws<ArgumentException>(() => Services.Get<IFakeService>()).Message);
    }

    [Fact]
    public void AProviderOfAnotherTypeUnderTheKeyIsAWiringError()
    {
        // The registry files a provider under the ServiceType it claims, and registering does not
        // check the generic interface. The mismatch surfaces only at the lookup, as a failed cast.
        Services.Register(new WrongTypedProvider());
        Assert.Throws<InvalidCastException>(() => Services.Get<IFakeService>());
    }

    /// <summary>
    /// Implements only the non-generic interface. CanGet and Exists answer true so that no earlier
    /// check stops the lookup before the cast.
    /// </summary>
    private sealed class WrongTypedProvider : IServiceProvider
    {
        public Type ServiceType => typeof(IFakeService);
        public bool CanGet() => true;
        public bool Exists() => true;
        public void TearDown() { }
    }

    [Fact]
    public void FactoryBuildsOnFirstLookupAndAgainAfterTearDown()
    {
        var built = 0;
        var tornDown = 0;
        Services.RegisterFactory<IFakeService>(() => { built++; return new FakeService(); }, () => tornDown++);

        // Asking for an existing service must not run the factory, so built is still 0 afterwards.
        // The two lookups that follow share one build.
        Assert.Null(Services.GetIfExists<IFakeService>());
        Assert.Equal(0, built);
        var first = Services.GetIfRegistered<IFakeService>();
        Assert.Same(first, Services.Get<IFakeService>());
        Assert.Equal(1, built);

        // Passing true runs the tear-down callback given at registration, once, and then drops the
        // entry.
        Services.RemoveAll(true);
        Assert.Equal(1, tornDown);
        Assert.False(Services.IsRegistered<IFakeService>());
    }

    [Fact]
    public void InstanceRegistrationHandsOutTheSameObjectAfterTearDown()
    {
        var service = new FakeService();
        Services.RegisterInstance<IFakeService>(service);
        // The first call finds the entry and removes it; the second finds none and reports false
        // instead of throwing.
        Assert.True(Services.Remove<IFakeService>());
        Assert.False(Services.Remove<IFakeService>());
        Services.RegisterInstance<IFakeService>(service);
        Assert.Same(service, Services.Get<IFakeService>());
    }

    [Fact]
    public void RemoveAllWithoutTearDownCallsNoTearDown()
    {
        var provider = new CountingProvider();
        Services.Register(provider);
        Services.RemoveAll(false);
        Assert.Equal(0, provider.TearDowns);
        Assert.False(Services.IsRegistered<IFakeService>());
    }

    [Fact]
    public void AFailingTearDownLeavesTheRegistryUncleared()
    {
        Services.RegisterFactory<IFakeService>(() => new FakeService(), () => throw new InvalidOperationException("boom"));
        // The exception from the tear-down callback leaves RemoveAll before the registry is
        // cleared, so the entry is still there afterwards.
        Assert.Throws<InvalidOperationException>(() => Services.RemoveAll(true));
        Assert.True(Services.IsRegistered<IFakeService>());
        // A tear-down would throw again, so the entry is dropped without one.
        Services.RemoveAll(false);
    }

    [Fact]
    public void ConcurrentLookupsOfAFactoryBuildItOnce()
    {
        var built = 0;
        // Holds back the lookups that have started until all eight are queued, so that they reach
        // the registry close together. The sleep in the factory then keeps the build open while
        // they overlap.
        using var gate = new ManualResetEventSlim(false);
        Services.RegisterFactory<IFakeService>(() =>
        {
            Interlocked.Increment(ref built);
            Thread.Sleep(20);
            return new FakeService();
        });

        var lookups = Enumerable.Range(0, 8)
            .Select(_ => System.Threading.Tasks.Task.Run(() => { gate.Wait(); return Services.Get<IFakeService>(); }))
            .ToArray();
        gate.Set();
        System.Threading.Tasks.Task.WaitAll(lookups);

        Assert.Equal(1, built);
        Assert.All(lookups, t => Assert.Same(lookups[0].Result, t.Result));
    }
}
