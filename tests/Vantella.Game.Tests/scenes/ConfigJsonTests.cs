/*
 * Checks that the table of asset names and classes matches the JSON files in the config folder,
 * then deserializes each file as its class. The serializer options take type information from the
 * game's compiled context only, so a class missing from that context fails the test. A new asset
 * file therefore needs a row in the table as well as an entry in the context.
 */
using System.Text.Json;
using Vantella.Platform.Engine;
using Vantella.Scenes;

namespace Vantella.Game.Tests.Scenes;

/// <summary>The shipped configuration assets are read through the game's compiled metadata, with no reflection.</summary>
public sealed class ConfigJsonTests
{
    /// <summary>Every asset file of the config folder and the class it is loaded as.</summary>
    private static readonly Dictionary<string, Type> Assets = new()
    {
        ["ATT"] = typeof(Zentaro.AppTrackingTransparency.ATTSceneBuilder.Translations),
        ["AchievementsConfig"] = typeof(Vantella.Service.UserData.AchievementsConfig),
        ["AnalyticsSettings"] = typeof(Vantella.Service.Analytics.AnalyticsSettings),
        ["DecksService"] = typeof(Vantella.Screens.UIServices.DecksService),
        ["LeaderboardsConfig"] = typeof(Vantella.Service.OnlineData.LeaderboardsConfig),
        ["LocalDataService"] = typeof(Vantella.Service.LocalData.LocalDataService),
        ["LocalizationService"] = typeof(Zentaro.Localization.LocalizationService),
        ["MimeTypes"] = typeof(com.zentaro.qafennic.MimeTypes),
        ["OnlineDataService"] = typeof(Vantella.Service.OnlineData.OnlineDataService),
        ["QATool"] = typeof(com.zentaro.qafennic.QAToolSettings),
        ["SafeTimeProvider"] = typeof(Vantella.Service.SafeTime.SafeTimeProvider),
        ["ServiceKeys"] = typeof(Vantella.Core.ServiceKeys),
        ["SocialService"] = typeof(Vantella.Service.Social.SocialService),
        ["TamboroConnectionDatabaseProvider"] = typeof(Zentaro.Tamboro.TamboroConnectionDatabaseProvider),
        ["TermsAndConditions"] = typeof(Zentaro.TaC.TermsAndConditionsConfig),
        ["TermsAndConditionsSettings"] = typeof(Zentaro.TaC.TermsAndConditionsSettings),
        ["UserDataService"] = typeof(Vantella.Service.UserData.UserDataService),
        ["Usercentrics"] = typeof(Zentaro.Consent.UsercentricsConfig),
    };

    [Fact]
    public void EveryShippedAssetIsListedAndReadsThroughTheCompiledMetadataAlone()
    {
        // Both sides are sorted because neither the directory listing nor the dictionary promises
        // an order. The equality works both ways: a file without a row fails, and so does a row
        // without a file.
        var files = Directory.GetFiles(ConfigAssets.Root, "*.json").Select(Path.GetFileNameWithoutExtension).Order().ToList();
        Assert.Equal(Assets.Keys.Order(), files);

        // the game's metadata and nothing else: a class it does not describe cannot be read
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = ConfigJson.Default,
            PropertyNameCaseInsensitive = true,
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        // By now each name is known to have its file, so ATT reads ATT.json.
        foreach (var (name, type) in Assets)
        {
            var read = JsonSerializer.Deserialize(File.ReadAllText(Path.Combine(ConfigAssets.Root, name + ".json")), type, options);
            // Also rejects a null result, which a file holding only the JSON literal null would
            // give.
            Assert.IsType(type, read);
            // The read above used options built in this test, so it says nothing about the game's
            // own loader; this asks ConfigAssets itself whether it has compiled information for
            // the class.
            Assert.True(ConfigAssets.HasCompiledTypeInfo(type), name + " is read through reflection");
        }
    }
}
