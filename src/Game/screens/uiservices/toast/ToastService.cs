using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Tween;
using Vantella.Service.Ads;
using Zentaro.Localization;
using Zentaro.Tamboro.Service;

namespace Vantella.Screens.UIServices
{
    /// <summary>Shows localized toasts, each a new instance of the template under this object.</summary>
    public class ToastService : Component, IToastService, IServiceProvider<IToastService>
    {
        public Transform? defaultPosition;
        public AnimationCurve? scaleEnter;
        public AnimationCurve? scaleExit;
        public float timeEnter = 0.3f;
        public float timeExit = 0.3f;
        public ToastUI? toastTemplate;

        public Type ServiceType => typeof(IToastService);
        public IToastService Get() => this;
        public bool CanGet() => IsAlive;
        public bool Exists() => IsAlive;
        public void TearDown() => Logger.Log(GetType().Name + " service has been tear down", false);

        /// <remarks>
        /// A toast can be asked for from the moment the service is registered, before this component starts, so the
        /// texts (needed) and the ads (optional: the banner's height lifts the toast) are resolved as each is shown.
        /// </remarks>
        public void Show(string localizationKey, float duration, Transform? position = null)
        {
            if (toastTemplate == null) return;
            var texts = Services.Get<ILocalization>();
            var ads = Services.GetIfRegistered<IAdsService>();
            var toast = Instantiate(toastTemplate, transform);
            toast.gameObject.SetActive(true);
            var text = texts.GetLocalizationFor(localizationKey, Array.Empty<object?>());
            var point = position != null && position ? position : defaultPosition;
            var at = point != null && point ? point.position : transform.position;
            at = new Vector3(at.X, at.Y + (ads?.BannerHeight ?? 0f), 0f);
            toast.Show(text, at, duration, timeEnter, timeExit, scaleEnter, scaleExit);
        }
    }
}
