using System.Text.Json;

namespace Zentaro.Analytics
{
    /// <summary>
    /// Base of the generated event records. A record writes itself as one compact JSON object: its fields in
    /// declaration order under their declared names, with "_schema" last.
    /// </summary>
    public abstract class AnalyticsEvent
    {
        /// <summary>The event's fixed action, for instance "start match".</summary>
        public abstract string EventName { get; }

        /// <summary>The event's fixed type, for instance "gameplay".</summary>
        public abstract string EventType { get; }

        /// <summary>Writes the record as one JSON object.</summary>
        public abstract void WriteJson(Utf8JsonWriter writer);
    }

    /// <summary>Base of the generated context records that travel with events.</summary>
    public abstract class AnalyticsContext
    {
        /// <summary>Writes the record as one JSON object.</summary>
        public abstract void WriteJson(Utf8JsonWriter writer);
    }
}

namespace Zentaro.Analytics.Events
{
    internal static class GeneratedRecord
    {
        public const string Generator = "analytics-generator";
        public const string GeneratorVersion = "2.0.0";

        /// <summary>What the positional <c>Get</c> of every record throws.</summary>
        public static InvalidOperationException UnstableOrder() =>
            new("Order of arguments has always been unstable, use 'GetWith' with named arguments");

        /// <summary>The text of a required enumeration argument.</summary>
        public static string Required(StringEnumeration? item, string name) =>
            item?.value ?? throw new ArgumentNullException(name);
    }

    /// <summary>
    /// A string enumeration of the generated records: a fixed set of shared instances, each holding one text.
    /// A record stores the text, not the instance.
    /// </summary>
    public abstract class StringEnumeration
    {
        public readonly string value;

        protected StringEnumeration(string value) => this.value = value;

        public static implicit operator string(StringEnumeration item) => item.value;

        public override string ToString() => value;
    }
}
