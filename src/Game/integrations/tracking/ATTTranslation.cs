using Vantella.Platform.Engine;

namespace Zentaro.AppTrackingTransparency
{
    /// <summary>The texts of the explanation shown before the system's tracking prompt, in one language.</summary>
    public class ATTTranslation : ConfigAsset
    {
        public string description1a = string.Empty;
        public string description1b = string.Empty;
        public string description2 = string.Empty;
        public string promptTrack = string.Empty;
        public string promptDontTrack = string.Empty;
        public string accept = string.Empty;
        public string later = string.Empty;
    }
}
