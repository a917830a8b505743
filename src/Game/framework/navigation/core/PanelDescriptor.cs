/*
 * Describes a panel as a value that is either built in code or read from JSON. The serializer
 * works on the private fields and skips the public properties, which replace a null owner ID or
 * group list with an empty one. Context providers are not part of the JSON. Equality and hashing
 * use the ID alone, compared ordinally, so two descriptors with the same ID but different scenes
 * count as one key in a set or dictionary.
 */
using System.Text.Json.Serialization;

namespace Zentaro.Tamboro.Navigation.Core
{
    /// <summary>What the navigator knows of a panel: its ID, scene, stackability, context provider, owner and
    /// configured groups. Descriptors are equal when their IDs are equal.</summary>
    public class PanelDescriptor : IEquatable<PanelDescriptor>
    {
        [JsonInclude, JsonPropertyName("id")]
        private string _ID = "";

        [JsonInclude, JsonPropertyName("scene")]
        private string _scene = "";

        [JsonInclude, JsonPropertyName("stackability")]
        private Stackability _stackability;

        [JsonIgnore]
        private AbstractPanelContextProvider? _contextProvider;

        [JsonInclude, JsonPropertyName("ownerID")]
        private string _ownerID = "";

        [JsonInclude, JsonPropertyName("panelGroups")]
        private string[] _panelGroups = Array.Empty<string>();

        [JsonIgnore]
        private IPanelContextProvider? _overrideContextProvider;

        /// <summary>
        /// The serializer creates the object here and then fills the fields; a property absent from
        /// the JSON keeps its field's initial value.
        /// </summary>
        [JsonConstructor]
        private PanelDescriptor()
        {
        }

        public PanelDescriptor(string ID, string scene, Stackability stackability, IPanelContextProvider? contextProvider,
            string[]? panelGroups, string? ownerID = null)
        {
            _ID = ID;
            _scene = scene;
            _stackability = stackability;
            _overrideContextProvider = contextProvider;
            // Null when the given provider is not an AbstractPanelContextProvider; ContextProvider
            // still returns it through the override field.
            _contextProvider = contextProvider as AbstractPanelContextProvider;
            _panelGroups = panelGroups ?? Array.Empty<string>();
            _ownerID = ownerID ?? "";
        }

        [JsonIgnore] public string ID => _ID;
        [JsonIgnore] public string Scene => _scene;
        [JsonIgnore] public Stackability Stackability => _stackability;
        /// <summary>
        /// An explicit null in the JSON overwrites the field's initial empty string, hence the
        /// fallback.
        /// </summary>
        [JsonIgnore] public string OwnerID => _ownerID ?? "";
        [JsonIgnore] public string[] PanelGroups => _panelGroups ?? Array.Empty<string>();

        /// <summary>The provider given by code when there is one, else the configured provider asset.</summary>
        [JsonIgnore] public IPanelContextProvider? ContextProvider => _overrideContextProvider ?? _contextProvider;

        public bool Equals(PanelDescriptor? other) => other is not null && string.Equals(_ID, other._ID, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj is PanelDescriptor other && Equals(other);

        public override int GetHashCode() => (_ID ?? "").GetHashCode(StringComparison.Ordinal);

        public static bool operator ==(PanelDescriptor? a, PanelDescriptor? b)
        {
            if (ReferenceEquals(a, b)) return true;
            // Tested with "is null" because "a == null" would call this operator again without
            // end. Two nulls were already equal above; one null is unequal.
            if (a is null || b is null) return false;
            return string.Equals(a._ID, b._ID, StringComparison.Ordinal);
        }

        public static bool operator !=(PanelDescriptor? a, PanelDescriptor? b) => !(a == b);

        public override string ToString() => _ID;
    }
}
