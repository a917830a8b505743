/*
 * Checks that registering the game-server services builds nothing by itself, and that looking up
 * the client builds the client alone. Services is a static registry shared beyond one test, so it
 * is emptied before each case and again afterwards, ahead of the host's disposal.
 */
using Vantella.Platform.Engine;
using Zentaro.Tamboro;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.GameServer;

/// <summary>The game-server services as the game registers them: idle until looked up, and then only the client.</summary>
public sealed class GameServerServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public GameServerServicesTests() => Services.RemoveAll(false);

    public void Dispose()
    {
        Services.RemoveAll(false);
        _host.Dispose();
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TheClientReportsTheLiveFlagOfTheCurrentSetAndNothingElseIsBuilt(bool forceLive, bool expectLive)
    {
        var database = new TamboroConnectionDatabaseProvider
        {
            environments = new()
            {
                new ConnectionParametersItem { setName = "default" },
                new ConnectionParametersItem { setName = "live", parameters = new TamboroConnectionParameters { live = true } },
            },
            forceLiveInProduction = forceLive,
            KeyValueStore = new MemoryKeyValueStore(),
        };
        GameServerServices.Register();
        // The database can be registered after the services because nothing resolves it until the
        // client is looked up. With forceLive false the client reports not live; with true it
        // reports live, as the "live" set does.
        Services.Register<ITamboroConnectionDatabase>(database);

        Assert.False(Services.Exists<ITamboroClientV2>());
        var client = Services.Get<ITamboroClientV2>();
        Assert.Equal(expectLive, client.IsLive);
        Assert.False(client.CurrentSession.IsCompleted);
        Assert.False(Services.Exists<ITamboroSocketV2>());
        Assert.False(Services.Exists<ITamboroClient>());
    }
}
