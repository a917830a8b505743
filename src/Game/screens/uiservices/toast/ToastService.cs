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

        private static ILocalization Localization => Services.Get<ILocalization>();
        private static IAdsService? AdsService => Services.GetIfRegistered<IAdsService>();

        public Type ServiceType => typeof(IToastService);
        public IToastService Get() => this;
        public bool CanGet() => IsAlive;
        public bool Exists() => IsAlive;
        public void TearDown() => Logger.Log(GetType().Name + " service has been tear down", false);

        public void Show(string localizationKey, float duration, Transform? position = null)
        {
            if (toastTemplate == null) return;
            var toast = Instantiate(toastTemplate, transform);
            toast.gameObject.SetActive(true);
            var text = Localization.GetLocalizationFor(localizationKey, Array.Empty<object?>());
            var point = position != null && position ? position : defaultPosition;
            var at = point != null && point ? point.position : transform.position;
            at = new Vector3(at.X, at.Y + (AdsService?.BannerHeight ?? 0f), 0f);
            toast.Show(text, at, duration, timeEnter, timeExit, scaleEnter, scaleExit);
        }
    }
}
