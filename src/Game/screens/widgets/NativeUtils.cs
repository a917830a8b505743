using Vantella.Platform.Device;

namespace Vantella.Core.UI
{
    /// <summary>Display metrics read from Android once; all zero on other platforms.</summary>
    public static class DisplayMetricsAndroid
    {
        private static bool _read;
        private static float _density, _scaledDensity, _xdpi, _ydpi;
        private static int _densityDpi, _heightPixels, _widthPixels;

        public static float Density { get { Read(); return _density; } }
        public static int DensityDPI { get { Read(); return _densityDpi; } }
        public static int HeightPixels { get { Read(); return _heightPixels; } }
        public static int WidthPixels { get { Read(); return _widthPixels; } }
        public static float ScaledDensity { get { Read(); return _scaledDensity; } }
        public static float XDPI { get { Read(); return _xdpi; } }
        public static float YDPI { get { Read(); return _ydpi; } }

        private static void Read()
        {
            if (_read) return;
            _read = true;
            // The desktop has no bridge to Android's display metrics: every value stays 0.
            _density = _scaledDensity = _xdpi = _ydpi = 0f;
            _densityDpi = _heightPixels = _widthPixels = 0;
        }
    }

    /// <summary>Display-density rules behind the banner height.</summary>
    public static class NativeUtils
    {
        /// <summary>Replaces the screen's dpi and width (tests).</summary>
        internal static Func<float>? ScreenDpiOverride { get; set; }
        internal static Func<int>? ScreenWidthOverride { get; set; }

        private static float ScreenDpi => ScreenDpiOverride?.Invoke() ?? Screen.dpi;
        private static int ScreenWidth => ScreenWidthOverride?.Invoke() ?? Screen.width;

        public static float Dpi
        {
            get
            {
                if (DisplayMetricsAndroid.DensityDPI > 0) return DisplayMetricsAndroid.DensityDPI;
                var dpi = ScreenDpi;
                return dpi > 0 ? dpi : 160f;
            }
        }

        public static float DpiScale => Dpi / 160f;
        public static float DeviceScale => Dpi / 160f;
        public static float ConvertFromNativeToPixels(float value) => Dpi / 160f * value;
        public static float SmartBannerHeight => Dpi / 160f * 720f >= ScreenWidth ? 50f : 90f;
        public static float SmartBannerHeightInPixels => Dpi / 160f * SmartBannerHeight;
    }

    /// <summary>Editor marker: the string field holds a panel id.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class SceneSelectionAttribute : Attribute { }

    /// <summary>Editor marker: the string field names a panel-context class.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class ContextSelectionAttribute : Attribute { }

    /// <summary>Editor marker for a class chooser of the given base type.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class ClassDropdownAttribute : Attribute
    {
        public ClassDropdownAttribute(Type baseType) { this.baseType = baseType; }
        public Type baseType { get; }
    }
}
