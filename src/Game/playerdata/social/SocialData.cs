namespace Vantella.Service.Social
{
    /// <summary>The Facebook profile read at sign-in.</summary>
    public readonly record struct SocialData(string id, string profileName, string picURL);

    /// <summary>Walks nested Graph result dictionaries without failing on missing keys or wrong types.</summary>
    public readonly struct SafeAccessor
    {
        private readonly object? _value;

        public SafeAccessor(object? value) => _value = value;

        public SafeAccessor this[string key] =>
            _value is IDictionary<string, object> dictionary && dictionary.TryGetValue(key, out var inner) ? new SafeAccessor(inner) : default;

        /// <summary>The value when it is a text; none otherwise.</summary>
        public string? AsString => _value as string;
    }
}
