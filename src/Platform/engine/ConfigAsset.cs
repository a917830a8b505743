using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Vantella.Platform.Engine;

/// <summary>
/// Marks a configuration value as secret: it is read from the named environment variable, or from the key of the
/// same name in the user's settings file, and never from the configuration files in the repository.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SecretAttribute(string environmentVariable) : Attribute
{
    public string EnvironmentVariable { get; } = environmentVariable;
}

/// <summary>A configuration asset: a plain object whose values come from a JSON file, loaded by name.</summary>
public abstract class ConfigAsset
{
    public string name { get; internal set; } = string.Empty;

    /// <summary>Runs once after the values have been read.</summary>
    protected internal virtual void OnLoaded() { }
}

/// <summary>
/// Loads configuration assets from the config folder, one instance per asset name. An asset class is read
/// through the compiled metadata an application adds (<see cref="AddTypeInfo"/>, a source-generated
/// context of its asset classes), so reading it needs no reflection; a class none describes is read
/// through reflection. A file that gives no values makes the asset as its class makes it.
/// </summary>
public static class ConfigAssets
{
    private static readonly object Lock = new();
    private static readonly Dictionary<string, ConfigAsset> Cache = new();
    private static readonly HashSet<string> Secrets = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, SecretMember[]> SecretMembersByType = new();
    private static readonly List<IJsonTypeInfoResolver> TypeInfo = new();
    private static JsonSerializerOptions? _options;

    private sealed record SecretMember(MemberInfo Member, string EnvironmentVariable);

    /// <summary>The reading options: the files may hold comments and trailing commas, names match in any case.</summary>
    private static JsonSerializerOptions Options => _options ??= new JsonSerializerOptions
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(TypeInfo.Append(new DefaultJsonTypeInfoResolver()).ToArray()),
    };

    /// <summary>
    /// Reads the asset classes <paramref name="resolver"/> describes through it (a source-generated context,
    /// made with the same options: fields included, names in any case, comments and trailing commas allowed).
    /// The resolver added last is asked first.
    /// </summary>
    public static void AddTypeInfo(IJsonTypeInfoResolver resolver)
    {
        lock (Lock)
        {
            TypeInfo.Remove(resolver);
            TypeInfo.Insert(0, resolver);
            _options = null;
        }
    }

    /// <summary>Whether an asset class is read through compiled metadata rather than reflection.</summary>
    public static bool HasCompiledTypeInfo(Type assetType)
    {
        lock (Lock)
            return TypeInfo.Any(r => r.GetTypeInfo(assetType, Options) is not null);
    }

    /// <summary>The folder the assets are read from (the output's config folder unless set).</summary>
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "config");

    /// <summary>The asset <paramref name="assetName"/>; the same instance on every call.</summary>
    public static T Load<T>(string assetName) where T : ConfigAsset, new()
    {
        lock (Lock)
        {
            if (Cache.TryGetValue(assetName, out var cached))
            {
                return cached as T ?? throw new InvalidOperationException(
                    $"Configuration asset '{assetName}' is a {cached.GetType().Name}, not a {typeof(T).Name}.");
            }
            var path = Path.Combine(Root, assetName + ".json");
            if (!File.Exists(path))
                throw new FileNotFoundException($"Configuration asset '{assetName}' not found at {path}.", path);
            T asset;
            try
            {
                var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                }) as JsonObject ?? new JsonObject();
                asset = FromJson<T>(node);
            }
            catch (JsonException e)
            {
                throw new InvalidOperationException($"Configuration asset '{assetName}' is not valid JSON: {e.Message}", e);
            }
            asset.name = assetName;
            Cache[assetName] = asset;
            ApplySecrets(asset);
            asset.OnLoaded();
            return asset;
        }
    }

    /// <summary>Whether an asset file of that name exists (or an instance was registered).</summary>
    public static bool Exists(string assetName)
    {
        lock (Lock)
            return Cache.ContainsKey(assetName) || File.Exists(Path.Combine(Root, assetName + ".json"));
    }

    /// <summary>Makes <paramref name="instance"/> the asset of that name (tests and scene builders).</summary>
    public static void Register(string assetName, ConfigAsset instance)
    {
        lock (Lock)
        {
            instance.name = assetName;
            Cache[assetName] = instance;
        }
    }

    /// <summary>The secret values read so far, so that reports and logs can keep them out.</summary>
    public static IReadOnlyCollection<string> SecretValues
    {
        get { lock (Lock) return Secrets.ToArray(); }
    }

    /// <summary>Forgets every loaded asset.</summary>
    public static void Clear()
    {
        lock (Lock) Cache.Clear();
    }

    private static T FromJson<T>(JsonObject node) where T : ConfigAsset, new()
    {
        // Secret members are dropped from the file's values: they come from the environment only.
        foreach (var secret in SecretMembers(typeof(T)))
        {
            var key = node.Select(p => p.Key).FirstOrDefault(k => string.Equals(k, secret.Member.Name, StringComparison.OrdinalIgnoreCase));
            if (key != null) node.Remove(key);
        }
        // No values: nothing to read, the class's own defaults stand.
        if (node.Count == 0) return new T();
        return node.Deserialize((JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T))) ?? new T();
    }

    /// <summary>The members of a class marked <see cref="SecretAttribute"/>, its bases' included (found once per class).</summary>
    private static SecretMember[] SecretMembers(Type type)
    {
        lock (Lock)
        {
            if (SecretMembersByType.TryGetValue(type, out var known)) return known;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var found = new List<SecretMember>();
            for (var t = type; t is not null && t != typeof(ConfigAsset); t = t.BaseType)
            {
                foreach (var member in t.GetFields(flags).Cast<MemberInfo>().Concat(t.GetProperties(flags)))
                {
                    if (member.GetCustomAttribute<SecretAttribute>() is { } secret) found.Add(new SecretMember(member, secret.EnvironmentVariable));
                }
            }
            return SecretMembersByType[type] = found.ToArray();
        }
    }

    private static void ApplySecrets(ConfigAsset asset)
    {
        foreach (var (member, env) in SecretMembers(asset.GetType()))
        {
            var value = UserSettings.Get(env);
            if (value == null) continue;
            if (value.Length > 0) Secrets.Add(value);
            switch (member)
            {
                case FieldInfo f: f.SetValue(asset, Convert(value, f.FieldType)); break;
                case PropertyInfo p when p.CanWrite: p.SetValue(asset, Convert(value, p.PropertyType)); break;
            }
        }
    }

    private static object? Convert(string value, Type type)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(string)) return value;
        return System.Convert.ChangeType(value, t, System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Settings the user keeps outside the repository: environment variables first, then the JSON object in
/// settings.json of the data folder.
/// </summary>
public static class UserSettings
{
    public const string FileName = "settings.json";

    /// <summary>The value of <paramref name="key"/>, or null when neither the environment nor the settings file has it.</summary>
    public static string? Get(string key)
    {
        var env = Environment.GetEnvironmentVariable(key);
        if (!string.IsNullOrEmpty(env)) return env;
        try
        {
            var path = Path.Combine(Application.persistentDataPath, FileName);
            if (!File.Exists(path)) return null;
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject obj) return null;
            return obj.TryGetPropertyValue(key, out var v) && v != null
                ? (v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString())
                : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The settings file could not be read: {e.Message}");
            return null;
        }
    }
}
