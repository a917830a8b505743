namespace Vantella.Platform.Sdk.Consent;

/// <summary>One data-processing service the consent platform asks about.</summary>
public sealed class UsercentricsService
{
    public string templateId = string.Empty;
    public string name = string.Empty;
    public string description = string.Empty;
    /// <summary>Needed for the app to work: always granted, cannot be switched off.</summary>
    public bool essential;
}

/// <summary>The user's choice for one service.</summary>
public sealed class UsercentricsServiceConsent
{
    public string templateId = string.Empty;
    public string dataProcessor = string.Empty;
    public bool status;
}

/// <summary>What the platform knows once it is initialised.</summary>
public sealed class UsercentricsReadyStatus
{
    /// <summary>True when the user has not decided on every configured service yet.</summary>
    public bool shouldCollectConsent;
    /// <summary>The stored choice of every configured service (false where none was stored).</summary>
    public List<UsercentricsServiceConsent> consents = new();
}

/// <summary>The choices the user made when a layer was closed.</summary>
public sealed class UsercentricsConsentUserResponse
{
    public List<UsercentricsServiceConsent> consents = new();
    /// <summary>How the layer was left: "ACCEPT_ALL", "DENY_ALL" or "SAVE".</summary>
    public string userInteraction = string.Empty;
}

/// <summary>The IAB transparency-and-consent data.</summary>
public sealed class TCFData
{
    public string tcString = string.Empty;
}
