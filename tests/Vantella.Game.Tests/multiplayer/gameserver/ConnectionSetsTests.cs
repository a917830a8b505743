/*
 * Checks how a connection set is chosen from built-in sets, custom sets stored as JSON and a
 * stored set name, and how the provider validates its list and builds a database from it. The
 * database tests fill the in-memory store first and then build a database over it, since stored
 * values and the force flag decide the current set. The last test goes through the service
 * container, which is shared state and is emptied before and after.
 */
using Vantella.Platform.Engine;
using Zentaro.Tamboro;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Multiplayer.GameServer;

/// <summary>The built-in and custom connection sets and the choice of the current one.</summary>
public sealed class ConnectionSetsTests
{
    /// <summary>
    /// Every database a test builds through Database reads this one store, so a value written
    /// between two calls shows up in the second.
    /// </summary>
    private readonly MemoryKeyValueStore _store = new();

    /// <summary>
    /// Leaves port and server key unset, so tests that read a key of "sampleCode" are seeing the
    /// default.
    /// </summary>
    private static TamboroConnectionParameters Set(string host, bool live = false) => new() { host = host, live = live };

    private static Dictionary<string, TamboroConnectionParameters> BuiltIn() => new()
    {
        ["default"] = Set("dev.example"),
        ["live"] = Set("live.example", live: true),
    };

    /// <summary>
    /// Stands for a production device: both default names are "default", so a test that stores no
    /// name and forces nothing gets dev.example.
    /// </summary>
    private TamboroConnectionDatabase Database(bool forceLive = false, Dictionary<string, TamboroConnectionParameters>? sets = null) =>
        new(sets ?? BuiltIn(), _store, isEditor: false, isProduction: true, "default", "default", forceLive);

    [Fact]
    public void WithNothingStoredTheDeviceDefaultIsTheCurrentSet()
    {
        var db = Database();
        Assert.Equal("default", db.CurrentSetName);
        Assert.Equal("dev.example", db.CurrentParameterSet.Host);
        Assert.Equal("sampleCode", db.CurrentParameterSet.ServerKey);
    }

    [Theory]
    [InlineData(true, "editor")]
    [InlineData(false, "device")]
    public void WithNothingStoredTheDefaultNameIsTheEditorsInTheEditorAndTheDevicesElsewhere(bool isEditor, string expected)
    {
        // Adds one set per default name, so the chosen host shows which name was used: isEditor
        // true gives "editor" and editor.example.
        var sets = BuiltIn();
        sets["editor"] = Set("editor.example");
        sets["device"] = Set("device.example");
        var db = new TamboroConnectionDatabase(sets, _store, isEditor, isProduction: true, "editor", "device", forceLiveInProduction: false);
        Assert.Equal(expected, db.CurrentSetName);
        Assert.Equal(expected + ".example", db.CurrentParameterSet.Host);
    }

    [Fact]
    public void TheForceFlagGivesTheLiveSetWhateverNameIsStored()
    {
        _store.Values[TamboroConnectionDatabase.CurrentSetNameKey] = "default";
        Assert.Equal("live", Database(forceLive: true).CurrentSetName);
        Assert.Equal("live.example", Database(forceLive: true).CurrentParameterSet.Host);
        Assert.Equal("default", Database(forceLive: false).CurrentSetName);
    }

    [Fact]
    public void ACustomSetNamedLikeTheLiveSetReplacesItsValuesAndTheLiveNameStays()
    {
        // The custom "live" set carries live: false and another host. The forced choice still
        // lands on the name "live" but now yields staging.example, and the name is listed once.
        // The added "qa" set is marked live as well, yet the database still builds, whereas two
        // live built-in sets make it throw.
        _store.Values[TamboroConnectionDatabase.CustomParametersKey] =
            "{\"list\":[{\"setName\":\"live\",\"parameters\":{\"host\":\"staging.example\",\"live\":false}}," +
            "{\"setName\":\"qa\",\"parameters\":{\"host\":\"qa.example\",\"port\":7351,\"live\":true}}]}";
        var db = Database(forceLive: true);
        Assert.Equal("live", db.LiveSetName);
        Assert.Equal("live", db.CurrentSetName);
        Assert.Equal("staging.example", db.CurrentParameterSet.Host);
        Assert.Equal(new[] { "default", "live", "qa" }, db.SetNames);
    }

    [Fact]
    public void ANewCustomSetIsReachedOnlyByStoringItsName()
    {
        _store.Values[TamboroConnectionDatabase.CustomParametersKey] =
            "{\"list\":[{\"setName\":\"qa\",\"parameters\":{\"host\":\"qa.example\",\"port\":7351}}]}";
        Assert.Equal("dev.example", Database().CurrentParameterSet.Host);
        // Until this name is stored, the custom set exists but the default stays current. The next
        // database then picks "qa" with its own host and port 7351, and the key it leaves out
        // falls back to "sampleCode".
        _store.Values[TamboroConnectionDatabase.CurrentSetNameKey] = "qa";
        var qa = Database().CurrentParameterSet;
        Assert.Equal(("qa.example", 7351, "sampleCode"), (qa.Host, qa.Port, qa.ServerKey));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("{\"list\":[{\"setName\":\"default\",\"parameters\":")]
    public void CustomSetsThatDoNotParseAreIgnored(string text)
    {
        // Unparsable text costs only the custom sets: the built-in ones and the default choice
        // stay as they were.
        _store.Values[TamboroConnectionDatabase.CustomParametersKey] = text;
        var db = Database();
        Assert.Equal("dev.example", db.CurrentParameterSet.Host);
        Assert.Equal(new[] { "default", "live" }, db.SetNames);
    }

    [Fact]
    public void AStoredNameWithoutASetFailsTheLookup()
    {
        _store.Values[TamboroConnectionDatabase.CurrentSetNameKey] = "gone";
        Assert.Throws<KeyNotFoundException>(() => Database().CurrentParameterSet);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void NoLiveSetOrTwoMakeTheDatabaseFail(int liveSets)
    {
        // With 0 neither set is live, with 2 both are; a database needs exactly one live set among
        // those it is given.
        var sets = new Dictionary<string, TamboroConnectionParameters>
        {
            ["a"] = Set("a.example", live: liveSets >= 1),
            ["b"] = Set("b.example", live: liveSets >= 2),
        };
        Assert.Throws<InvalidOperationException>(() => Database(sets: sets));
    }

    /// <summary>
    /// Takes a list and not a dictionary, so tests can pass duplicate names. Each host equals its
    /// set name, and the empty store leaves the choice to the defaults.
    /// </summary>
    private static TamboroConnectionDatabaseProvider Provider(params (string name, bool live)[] items) => new()
    {
        environments = items.Select(i => new ConnectionParametersItem { setName = i.name, parameters = Set(i.name, i.live) }).ToList(),
        KeyValueStore = new MemoryKeyValueStore(),
    };

    [Fact]
    public void TheCheckListsEachProblemOnce()
    {
        // One set is live and "default" exists, so the repeated name is the only problem; the 2 in
        // the message is how often it occurs.
        var provider = Provider(("qa", true), ("qa", false), ("default", false));
        provider.Validate();
        Assert.Equal(new[] { "Duplicate set names detected: qa (2)." }, provider.validationErrors);

        // Breaks four rules at once: a blank name, no live set, and no set called "default" for
        // either default name. The comparison also fixes the order of the messages.
        provider = Provider(("", false), ("x", false));
        provider.Validate();
        Assert.Equal(new[]
        {
            "Empty set names detected.",
            "There should be exactly one environment marked as Live.",
            "defaultSetNameInEditor is not valid.",
            "defaultSetNameOnDevice is not valid.",
        }, provider.validationErrors);

        // a set without parameters is listed, not a crash of the check
        provider = Provider(("default", false), ("live", true));
        // The set that loses its parameters was the live one, so the check now counts no live set
        // and reports that.
        provider.environments[1].parameters = null!;
        provider.Validate();
        Assert.Equal(new[] { "There should be exactly one environment marked as Live." }, provider.validationErrors);
    }

    [Fact]
    public void TheClientTakesTheValuesOfItsConfigWhenItIsMade()
    {
        var config = new TamboroClient.Config { IsLive = true, PreemptiveSessionExpiration = 120 };
        var client = new TamboroClient(config);
        // Changed after the client is made: it must keep true and 120, which shows that it holds
        // the values and does not read the config again.
        config.IsLive = false;
        config.PreemptiveSessionExpiration = 600;
        Assert.True(client.IsLive);
        Assert.Equal(120, client.PreemptiveSessionExpiration);
        Assert.Null(client.ServerClient);
    }

    [Fact]
    public void TheProviderBuildsFromItsSetsAndTheKeySettingReplacesTheBuiltInKey()
    {
        var provider = Provider(("default", false), ("live", true));
        Assert.Equal("sampleCode", provider.Get().CurrentParameterSet.ServerKey);

        var withSetting = Provider(("default", false), ("live", true));
        withSetting.serverKey = "from-the-settings";
        Assert.Equal("from-the-settings", withSetting.Get().CurrentParameterSet.ServerKey);

        // Validate only lists a duplicate name, but Get throws on it, so no database comes out of
        // such a list.
        Assert.Throws<ArgumentException>(() => Provider(("qa", true), ("qa", false)).Get());
    }

    [Fact]
    public void TheShippedConfigurationIsValidAndNotLive()
    {
        var shipped = ConfigAssets.Load<TamboroConnectionDatabaseProvider>(TamboroConnectionDatabaseProvider.AssetName);
        Assert.Empty(shipped.validationErrors);
        Assert.Contains(shipped.environments, e => e.parameters.live);
        // Single also fails when the device's default name matches no shipped set or more than
        // one.
        Assert.False(shipped.environments.Single(e => e.setName == shipped.defaultSetNameOnDevice).parameters.live);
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
        // Services is shared by the whole process, so registrations left by another test must go
        // before Exists can be relied on.
        Services.RemoveAll(false);
        try
        {
            GameServerServices.Register();
            // Has to be registered before the client is looked up, because the client takes its
            // live flag from the current set of this database.
            Services.Register<ITamboroConnectionDatabase>(database);

            // idle until looked up, and then only the client: no socket, nothing connects
            Assert.False(Services.Exists<ITamboroClientV2>());
            // This lookup builds the client. The Exists checks around it show that a registered
            // service does not count as existing until it is built, and that building the client
            // leaves the socket and the older client interface unbuilt.
            var client = Services.Get<ITamboroClientV2>();
            Assert.Equal(expectLive, client.IsLive);
            Assert.False(client.CurrentSession.IsCompleted);
            Assert.False(Services.Exists<ITamboroSocketV2>());
            Assert.False(Services.Exists<ITamboroClient>());
        }
        finally
        {
            Services.RemoveAll(false);
        }
    }
}
