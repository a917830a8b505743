using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Service.UserData;
using Zentaro.Localization;
using Zentaro.Tamboro.Service;

namespace Vantella.Core
{
    /// <summary>The information text with the app's version and the player's id filled in, rebuilt on every enabling.</summary>
    public class InformationUIFiller : Component
    {
        public const string ContentKey = "information_content";

        public Text? infoText;

        /// <summary>Fills the page each time it shows; the texts and the player's data are resolved then, both optional.</summary>
        protected override void OnEnable()
        {
            if (infoText == null) return;
            var text = Services.GetIfRegistered<ILocalization>()?.GetLocalizationFor(ContentKey, Array.Empty<object?>()) ?? ContentKey;
            var id = Services.GetIfRegistered<IUserDataService>()?.User?.ID ?? "";
            infoText.text = text.Replace("$VERSION$", Application.version).Replace("$ID$", id);
        }
    }
}
