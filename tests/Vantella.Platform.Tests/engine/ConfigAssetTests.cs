/*
 * Checks how config assets are loaded from JSON files under a root folder: file values laid over
 * class defaults, secrets taken from the environment, and errors that name the asset. The loader
 * is static, so the constructor points it at a temporary folder, clears it and registers a
 * resolver that counts requests for the settings type; Dispose clears it again and restores the
 * root. Tests write a file there and load it by its name without the extension.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Vantella.Platform.Engine;

namespace Vantella.Platform.Tests.Engine;

public sealed class ConfigAssetTests : IDisposable
{
    public sealed class ShopSettings : ConfigAsset
    {
        public string title = "Shop";
        public int shelves = 3;
        public List<string> items { get; set; } = new();
        /// <summary>
        /// Filled from the named environment variable; a value under the same key in the file is
        /// ignored.
        /// </summary>
        [Secret("VANTELLA_TEST_SHOP_TOKEN")] public string token = "";
        public bool loadedCalled;
        protected internal override void OnLoaded() => loadedCalled = true;
    }

    /// <summary>Answers for <see cref="ShopSettings"/> through compiled metadata and counts how often it is asked.</summary>
    private sealed class CountingResolver : IJsonTypeInfoResolver
    {
        public int Asked;

        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            // Answers come from the source-generated context. Only those for ShopSettings are
            // counted, so lookups for member types such as string or int do not disturb the
            // number.
            var info = ((IJsonTypeInfoResolver)ShopJson.Default).GetTypeInfo(type, options);
            if (info is not null && type == typeof(ShopSettings)) Asked++;
            return info;
        }
    }

    private readonly CountingResolver _resolver = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vantella-config-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the root as it was before
    /// the test changed it.
    /// </summary>
    private readonly string _previousRoot = ConfigAssets.Root;

    public ConfigAssetTests()
    {
        Directory.CreateDirectory(_root);
        ConfigAssets.Root = _root;
        // Load returns the same instance for a repeated name, so anything left from an earlier
        // test must go before this one loads its own "Shop".
        ConfigAssets.Clear();
        ConfigAssets.AddTypeInfo(_resolver);
    }

    public void Dispose()
    {
        ConfigAssets.Clear();
        ConfigAssets.Root = _previousRoot;
        // Setting null removes the variable; otherwise a later test that expects an empty token
        // would see this one.
        Environment.SetEnvironmentVariable("VANTELLA_TEST_SHOP_TOKEN", null);
        Directory.Delete(_root, true);
    }

    private void Write(string name, string json) => File.WriteAllText(Path.Combine(_root, name + ".json"), json);

    [Fact]
    public void AnAssetIsReadThroughTheCompiledMetadataItWasGiven()
    {
        Write("Shop", """
            {
              // comments, names in any case and a trailing comma are allowed
              "Title": "Corner shop",
              "SHELVES": 7,
              "items": ["bread", "milk"],
            }
            """);
        var shop = ConfigAssets.Load<ShopSettings>("Shop");

        Assert.Equal(("Corner shop", 7, "bread,milk"), (shop.title, shop.shelves, string.Join(',', shop.items)));
        Assert.Equal("Shop", shop.name);
        Assert.True(shop.loadedCalled);
        // One request shows that the registered metadata was used for the read.
        Assert.Equal(1, _resolver.Asked);
        Assert.True(ConfigAssets.HasCompiledTypeInfo(typeof(ShopSettings)));
        Assert.Same(shop, ConfigAssets.Load<ShopSettings>("Shop"));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{ \"token\": \"from the file\" }")]
    public void AFileWithNoValuesLeavesTheClassDefaultsAndASecretNeverComesFromTheFile(string json)
    {
        Write("Shop", json);

        var shop = ConfigAssets.Load<ShopSettings>("Shop");

        // A file holding only the secret's key counts as having no values, so both cases end with
        // the same defaults.
        Assert.Equal(("Shop", 3, ""), (shop.title, shop.shelves, shop.token));
        Assert.True(shop.loadedCalled);
        // nothing to read: no metadata was asked for
        Assert.Equal(0, _resolver.Asked);
    }

    [Fact]
    public void ASecretComesFromTheEnvironmentAndIsKeptOutOfReports()
    {
        Environment.SetEnvironmentVariable("VANTELLA_TEST_SHOP_TOKEN", "tok-123456");
        // Both sources offer a token and the environment wins, while shelves still comes from the
        // file.
        Write("Shop", "{ \"token\": \"from the file\", \"shelves\": 2 }");

        var shop = ConfigAssets.Load<ShopSettings>("Shop");

        Assert.Equal(("tok-123456", 2), (shop.token, shop.shelves));
        Assert.Contains("tok-123456", ConfigAssets.SecretValues);
    }

    [Fact]
    public void AMissingOrBrokenFileSaysWhichAssetItIs()
    {
        Assert.Contains("'Absent'", Assert.Throws<FileNotFoundException>(() => ConfigAssets.Load<ShopSettings>("Absent")).Message);
        // The text stops after the colon. The parse failure surfaces as an
        // InvalidOperationException carrying the asset's name.
        Write("Broken", "{ \"shelves\": ");
        Assert.Contains("'Broken' is not valid JSON", Assert.Throws<InvalidOperationException>(() => ConfigAssets.Load<ShopSettings>("Broken")).Message);
    }
}

[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(ConfigAssetTests.ShopSettings))]
internal sealed partial class ShopJson : JsonSerializerContext
{
}
