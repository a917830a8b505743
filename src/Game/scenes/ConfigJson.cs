using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantella.Scenes;

/// <summary>
/// The game's configuration assets, read through compiled metadata: reading them needs no reflection at
/// start-up. Every asset class loaded from a file is listed here (a test checks it).
/// </summary>
[JsonSourceGenerationOptions(
    GenerationMode = JsonSourceGenerationMode.Metadata,
    PropertyNameCaseInsensitive = true,
    IncludeFields = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(Vantella.Service.UserData.AchievementsConfig))]
[JsonSerializable(typeof(Vantella.Service.Analytics.AnalyticsSettings))]
[JsonSerializable(typeof(Vantella.Screens.UIServices.DecksService))]
[JsonSerializable(typeof(Vantella.Service.OnlineData.LeaderboardsConfig))]
[JsonSerializable(typeof(Vantella.Service.LocalData.LocalDataService))]
[JsonSerializable(typeof(Zentaro.Localization.LocalizationService))]
[JsonSerializable(typeof(Vantella.Service.OnlineData.OnlineDataService))]
[JsonSerializable(typeof(com.zentaro.qafennic.QAToolSettings))]
[JsonSerializable(typeof(com.zentaro.qafennic.MimeTypes))]
[JsonSerializable(typeof(Vantella.Service.SafeTime.SafeTimeProvider))]
[JsonSerializable(typeof(Vantella.Core.ServiceKeys))]
[JsonSerializable(typeof(Zentaro.Tamboro.TamboroConnectionDatabaseProvider))]
[JsonSerializable(typeof(Zentaro.TaC.TermsAndConditionsConfig))]
[JsonSerializable(typeof(Zentaro.TaC.TermsAndConditionsSettings))]
[JsonSerializable(typeof(Zentaro.AppTrackingTransparency.ATTSceneBuilder.Translations))]
[JsonSerializable(typeof(Vantella.Service.UserData.UserDataService))]
[JsonSerializable(typeof(Zentaro.Consent.UsercentricsConfig))]
[JsonSerializable(typeof(Vantella.Service.Social.SocialService))]
// two nested classes of one name: each under a name of its own
[JsonSerializable(typeof(Zentaro.TaC.TermsAndConditions.Settings.Language), TypeInfoPropertyName = "TermsLanguage")]
[JsonSerializable(typeof(List<Zentaro.TaC.TermsAndConditions.Settings.Language>), TypeInfoPropertyName = "TermsLanguageList")]
[JsonSerializable(typeof(Zentaro.AppTrackingTransparency.ATT.Language), TypeInfoPropertyName = "TrackingLanguage")]
[JsonSerializable(typeof(List<Zentaro.AppTrackingTransparency.ATT.Language>), TypeInfoPropertyName = "TrackingLanguageList")]
internal sealed partial class ConfigJson : JsonSerializerContext
{
}

/// <summary>Hands the game's metadata to the asset loader as soon as the game's code is loaded, so that
/// every load of an asset (the game's, a test's, a bench's) reads it the same way.</summary>
internal static class ConfigJsonRegistration
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => Vantella.Platform.Engine.ConfigAssets.AddTypeInfo(ConfigJson.Default);
}
