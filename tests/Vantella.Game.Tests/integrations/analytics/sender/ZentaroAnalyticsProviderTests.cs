/*
 * Checks how the analytics provider builds its sender from the registered game client, its two
 * endpoint addresses and a clock. The client has to be registered before the first Get, which
 * picks the endpoint by the client's live flag; later calls return the same sender. The service
 * registry is static, so it is emptied before and after each case.
 */
using Zentaro.Analytics;
using Zentaro.Tamboro;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Integrations.Analytics.Sender;

public sealed class ZentaroAnalyticsProviderTests : IDisposable
{
    private readonly AnalyticsWorld _world = new();

    /// <summary>
    /// A client left registered by another test would otherwise decide the endpoint here.
    /// </summary>
    public ZentaroAnalyticsProviderTests() => Services.RemoveAll(false);

    public void Dispose()
    {
        Services.RemoveAll(true);
        _world.Dispose();
    }

    private ZentaroAnalyticsProvider Provider() => new()
    {
        endpointUrlLive = "https://live.collector.test/events",
        endpointUrlPreview = "https://preview.collector.test/events",
        safeTimeProvider = new FixedClock(),
        args = new ZentaroAnalytics.OptionalArgs { persistence = new AnalyticsPrefsPersistence(store: _world.OpenStore()) },
    };

    [Theory]
    [InlineData(true, "https://live.collector.test/events")]
    [InlineData(false, "https://preview.collector.test/events")]
    public void TheGameServersLiveFlagPicksTheEndpointOnceWhenTheSenderIsBuilt(bool live, string endpoint)
    {
        Services.RegisterInstance<ITamboroClientV2>(new TamboroClient(new TamboroClient.Config { IsLive = live }));
        var provider = Provider();

        var sender = Assert.IsType<ZentaroAnalytics>(provider.Get());
        Assert.Equal(new Uri(endpoint), sender.Endpoint);

        // a later change of the game server does not move the built sender
        Services.Remove<ITamboroClientV2>();
        // The flag is now reversed, so a sender built again would point at the other endpoint and
        // also fail the identity check.
        Services.RegisterInstance<ITamboroClientV2>(new TamboroClient(new TamboroClient.Config { IsLive = !live }));
        Assert.Same(sender, provider.Get());
    }

    [Fact]
    public void WithoutAClockTheSenderIsNotBuilt()
    {
        Services.RegisterInstance<ITamboroClientV2>(new TamboroClient(new TamboroClient.Config()));
        var provider = Provider();
        provider.safeTimeProvider = null;
        // The failed build must leave nothing behind, so Exists still answers false afterwards.
        Assert.Equal("getNow", Assert.Throws<ArgumentNullException>(() => provider.Get()).ParamName);
        Assert.False(provider.Exists());
    }
}
