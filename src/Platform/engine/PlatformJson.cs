using System.Text.Json.Serialization;

namespace Vantella.Platform.Engine;

/// <summary>
/// Compiled metadata of the JSON the platform reads and writes itself (the localization tables, the stored
/// consent choices): reading them at start-up needs no reflection.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(Dictionary<string, bool>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(Localization.LanguageSettings))]
internal sealed partial class PlatformJson : JsonSerializerContext
{
}
