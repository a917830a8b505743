using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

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

/// <summary>Loads configuration assets from the config folder, one instance per asset name.</summary>
public static class ConfigAssets
{
    private static readonly object Lock = new();
    private static readonly Dictionary<string, ConfigAsset> Cache = new();
    private static readonly HashSet<string> Secrets = new(StringComparer.Ordinal);

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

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
        foreach (var member in SecretMembers(typeof(T)))
        {
            var key = node.Select(p => p.Key).FirstOrDefault(k => string.Equals(k, member.Name, StringComparison.OrdinalIgnoreCase));
            if (key != null) node.Remove(key);
        }
        return node.Deserialize<T>(Options) ?? new T();
    }

    private static IEnumerable<MemberInfo> SecretMembers(Type type) =>
        type.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m is FieldInfo or PropertyInfo && m.GetCustomAttribute<SecretAttribute>() != null);

    private static void ApplySecrets(ConfigAsset asset)
    {
        foreach (var member in SecretMembers(asset.GetType()))
        {
            var env = member.GetCustomAttribute<SecretAttribute>()!.EnvironmentVariable;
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
