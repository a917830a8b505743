using System.Numerics;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.Platform.UI;
using Vantella.Service.Ads;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Core.UI
{
    /// <summary>Keeps a page clear of the ad banner: its bottom edge is raised by the banner's height.</summary>
    public class BannerScreenResize : Component
    {
        private RectTransform? _pageContent;

        protected override void Awake() => _pageContent = transform as RectTransform;

        protected override void OnEnable()
        {
            Services.Get<INavigator>().OnEndTransition += OnEndTransition;
            AdsService.OnBannerShow += OnBannerShow;
        }

        protected override void OnDisable()
        {
            AdsService.OnBannerShow -= OnBannerShow;
            var navigator = Services.GetIfExists<INavigator>();
            if (navigator != null) navigator.OnEndTransition -= OnEndTransition;
        }

        private void OnEndTransition(string from, string to) => Resize().Forget();

        /// <summary>The ads control's banner-shown event: a banner that appears between navigations moves the page too.</summary>
        public void OnBannerShow() => Resize().Forget();

        private async Task Resize()
        {
            await FrameTask.SwitchToMainThread();
            if (_pageContent == null || !this) return;
            var banner = Services.GetIfRegistered<IAdsService>()?.BannerHeight ?? 0f;
            var height = Math.Max(1, Screen.height);
            _pageContent.offsetMin = new Vector2(_pageContent.offsetMin.X, banner * 1920f / height);
            LayoutRebuilder.ForceRebuildLayoutImmediate(_pageContent);
        }
    }

    /// <summary>A configuration asset holding one string.</summary>
    public class StringContainer : ConfigAsset
    {
        public string content = "";
        public override string ToString() => content;
    }
}
