namespace Zentaro.Consent
{
    /// <summary>
    /// The user's consent to the data-processing services the game embeds. The consent map goes from a
    /// consent-platform template id to whether the user granted consent to that service.
    /// </summary>
    public interface IConsentService
    {
        /// <summary>The last consent map obtained; an empty map (kept) before any was obtained. Never null.</summary>
        IReadOnlyDictionary<string, bool> Consents { get; }

        /// <summary>Raised with each newly obtained consent map.</summary>
        event Action<IReadOnlyDictionary<string, bool>> OnConsentChanged;

        /// <summary>Initialises the consent platform once, shows its first layer when consent must be
        /// collected and tracking is authorised, keeps and announces the map and returns it.</summary>
        Task<IReadOnlyDictionary<string, bool>> Initialize();

        /// <summary>Shows the consent layer so the user can review the choices; fails with an
        /// invalid-operation error when tracking is not authorised.</summary>
        Task<IReadOnlyDictionary<string, bool>> ShowConsentPopup();

        /// <summary>The IAB TCF consent string, after the consent flow has run.</summary>
        Task<string> GetTcString();

        /// <summary>Clears the consents stored by the consent platform.</summary>
        void ResetConsent();
    }
}
