using Vantella.Platform.Engine;

namespace Zentaro.TaC
{
    /// <summary>The five texts of the terms popup in one language.</summary>
    public class TermsAndConditionsTranslation : ConfigAsset
    {
        public string title = string.Empty;
        public string description = string.Empty;
        public string terms = string.Empty;
        public string policy = string.Empty;
        public string accept = string.Empty;
    }
}
