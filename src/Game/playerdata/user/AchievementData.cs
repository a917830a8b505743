using System.Text.Json;
using System.Text.Json.Serialization;
using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;

namespace Vantella.Service.UserData
{
    /// <summary>One entry of the achievement catalogue.</summary>
    public interface IAchievementData
    {
        AchievementID ID { get; }
        string TitleKey { get; }
        string DescriptionKey { get; }
        Sprite? Sprite { get; }
        List<StatisticID> Statistics { get; }
        int Threshold { get; }
    }

    /// <summary>A catalogue entry as configured: ids, localization keys, icon, counted statistics and threshold.</summary>
    public abstract class AchievementData : IAchievementData
    {
        [JsonConverter(typeof(JsonStringEnumConverter<AchievementID>))]
        public AchievementID id;
        public string titleKey = "";
        public string descriptionKey = "";

        /// <summary>The icon; painted in code when the configuration is loaded.</summary>
        [JsonIgnore]
        public Sprite? sprite;

        [JsonConverter(typeof(EnumNameListConverter<StatisticID>))]
        public List<StatisticID> statistics = new();
        public int threshold;

        [JsonIgnore] public AchievementID ID => id;
        [JsonIgnore] public string TitleKey => titleKey;
        [JsonIgnore] public string DescriptionKey => descriptionKey;
        [JsonIgnore] public Sprite? Sprite => sprite;
        [JsonIgnore] public List<StatisticID> Statistics => statistics;
        [JsonIgnore] public int Threshold => threshold;

        public override string ToString() => GetType().Name + " " + id;
    }

    /// <summary>An achievement advanced by the statistics it lists.</summary>
    public sealed class StatisticAchievementData : AchievementData
    {
    }

    /// <summary>An achievement unlocked at once by its event.</summary>
    public sealed class ToggleAchievementData : AchievementData
    {
    }

    /// <summary>The achievement catalogue's configuration: the statistic entries, then the toggle entries.</summary>
    public class AchievementsConfig : ConfigAsset
    {
        public const string AssetName = "AchievementsConfig";

        public List<StatisticAchievementData> StatisticAchievements = new();
        public List<ToggleAchievementData> ToggleAchievements = new();

        protected override void OnLoaded()
        {
            base.OnLoaded();
            foreach (var entry in StatisticAchievements.Cast<AchievementData>().Concat(ToggleAchievements))
                entry.sprite ??= AchievementIcons.For(entry);
        }
    }

    /// <summary>The panel context that shows one catalogue entry.</summary>
    public sealed record AchievementCtx(IAchievementData AchievementData) : Zentaro.Tamboro.Navigation.Core.IPanelContext;

    /// <summary>Reads and writes a list of enumeration values by their member names.</summary>
    internal sealed class EnumNameListConverter<T> : JsonConverter<List<T>> where T : struct, Enum
    {
        public override List<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("Expected a list of " + typeof(T).Name + " names");
            var list = new List<T>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType == JsonTokenType.String && Enum.TryParse<T>(reader.GetString(), false, out var named)) list.Add(named);
                else if (reader.TokenType == JsonTokenType.Number) list.Add((T)Enum.ToObject(typeof(T), reader.GetInt32()));
                else throw new JsonException("Not a " + typeof(T).Name + ": " + reader.GetString());
            }
            return list;
        }

        public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var item in value) writer.WriteStringValue(item.ToString());
            writer.WriteEndArray();
        }
    }
}
