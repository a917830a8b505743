using System.Text.Json;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;

namespace Vantella.Platform.Sdk.Consent;

/// <summary>
/// The consent-management platform placed in a scene: it knows the configured services, keeps the user's
/// choices in the preferences store, draws its first layer (and the settings layer behind "More options")
/// in the window, and gives the IAB TCF string. Initialisation and the TCF data complete on a worker
/// thread; the dismiss callback of a layer runs on the main thread when the user closes it.
/// </summary>
public class Usercentrics : Component
{
    public const string StoreKeyPrefix = "usercentrics.";

    /// <summary>The configuration the platform's services come from; empty is an error at initialisation.</summary>
    public string settingsId = string.Empty;

    /// <summary>The language of the layers' texts and of the TCF string (two letters).</summary>
    public string language = "en";

    public List<UsercentricsService> services = new();

    /// <summary>When set, initialisation fails with this text (to try the error path without the platform).</summary>
    public string? simulatedInitializationError;

    private readonly object _gate = new();
    private bool _initialized;
    private ConsentLayerView? _layer;

    /// <summary>The layer on screen, if any.</summary>
    public ConsentLayerView? CurrentLayer => _layer;

    /// <summary>How many times initialisation was asked for.</summary>
    public int InitializeCalls { get; private set; }

    /// <summary>How many times a first layer was shown.</summary>
    public int FirstLayerShows { get; private set; }

    private string ConsentsKey => StoreKeyPrefix + settingsId + ".consents";
    private string TcStringKey => StoreKeyPrefix + settingsId + ".tcString";
    private string CreatedKey => StoreKeyPrefix + settingsId + ".created";

    /// <summary>
    /// Reads the stored choices and answers at the start of the next frame, on the main thread: like the
    /// platform's own start, never at once, but in frame time, so a headless run's virtual time cannot outrun it.
    /// </summary>
    public void Initialize(Action<UsercentricsReadyStatus> onSuccess, Action<string> onFailure)
    {
        InitializeCalls++;
        var configured = services.ToList();
        var id = settingsId;
        var error = simulatedInitializationError;
        EngineLoop.Post(() =>
        {
            if (!string.IsNullOrEmpty(error))
            {
                onFailure(error);
                return;
            }
            if (string.IsNullOrWhiteSpace(id) || configured.Count == 0)
            {
                onFailure("Usercentrics: no settings id or no services configured");
                return;
            }
            var stored = ReadStored();
            var status = new UsercentricsReadyStatus
            {
                shouldCollectConsent = configured.Any(s => !s.essential && !stored.ContainsKey(s.templateId)),
                consents = configured.Select(s => Consent(s, s.essential || (stored.TryGetValue(s.templateId, out var v) && v))).ToList(),
            };
            lock (_gate) _initialized = true;
            onSuccess(status);
        });
    }

    /// <summary>Shows the first layer; <paramref name="onDismiss"/> receives the choices when it closes.</summary>
    public void ShowFirstLayer(Action<UsercentricsConsentUserResponse> onDismiss)
    {
        if (!EngineLoop.IsMainThread) throw new InvalidOperationException("Usercentrics layers are shown from the main thread");
        FirstLayerShows++;
        _layer?.Close();
        var stored = ReadStored();
        var choices = services.ToDictionary(s => s.templateId, s => s.essential || (stored.TryGetValue(s.templateId, out var v) && v));
        _layer = ConsentLayerView.Open(this, services, choices, (interaction, chosen) =>
        {
            _layer = null;
            Store(chosen);
            onDismiss(new UsercentricsConsentUserResponse
            {
                userInteraction = interaction,
                consents = services.Select(s => Consent(s, chosen[s.templateId])).ToList(),
            });
        });
    }

    public void GetTCFData(Action<TCFData> callback)
    {
        EngineLoop.Post(() => callback(new TCFData { tcString = Preferences.GetString(TcStringKey, string.Empty) }));
    }

    /// <summary>Forgets every stored choice; the next initialisation asks again.</summary>
    public void Reset()
    {
        Preferences.DeleteKey(ConsentsKey);
        Preferences.DeleteKey(TcStringKey);
        Preferences.DeleteKey(CreatedKey);
    }

    public bool IsInitialized
    {
        get { lock (_gate) return _initialized; }
    }

    private static UsercentricsServiceConsent Consent(UsercentricsService service, bool status) =>
        new() { templateId = service.templateId, dataProcessor = service.name, status = status };

    private Dictionary<string, bool> ReadStored()
    {
        var text = Preferences.GetString(ConsentsKey, string.Empty);
        if (string.IsNullOrEmpty(text)) return new Dictionary<string, bool>();
        try
        {
            return JsonSerializer.Deserialize(text, Engine.PlatformJson.Default.DictionaryStringBoolean) ?? new Dictionary<string, bool>();
        }
        catch (JsonException)
        {
            Debug.LogWarning("[Usercentrics] The stored consents could not be read; asking again");
            return new Dictionary<string, bool>();
        }
    }

    private void Store(Dictionary<string, bool> chosen)
    {
        var now = DateTimeOffset.UtcNow;
        var created = long.TryParse(Preferences.GetString(CreatedKey, string.Empty), out var ms)
            ? DateTimeOffset.FromUnixTimeMilliseconds(ms) : now;
        Preferences.SetString(CreatedKey, created.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Preferences.SetString(ConsentsKey, JsonSerializer.Serialize(chosen, Engine.PlatformJson.Default.DictionaryStringBoolean));
        var purposes = services.Where(s => !s.essential).All(s => chosen[s.templateId]);
        Preferences.SetString(TcStringKey, TcfString.Encode(created, now, language, purposes));
    }

    protected override void OnDestroy()
    {
        _layer?.Close();
        _layer = null;
    }
}
