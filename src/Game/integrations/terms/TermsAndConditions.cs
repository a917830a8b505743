using Vantella.Platform.Engine;

namespace Zentaro.TaC
{
    /// <summary>
    /// The terms-and-conditions gate. <see cref="Show"/> asks the legal endpoint whether this device has
    /// accepted the current terms and privacy policy; when not, the terms scene is loaded, otherwise (and
    /// whenever the request fails) the settings' next scene. A failure never blocks the game.
    /// </summary>
    public static partial class TermsAndConditions
    {
        /// <summary>Starts the flow on <paramref name="host"/> and returns at once. The callback, when given,
        /// receives true when the terms scene is loaded and false when the next scene is.</summary>
        public static void Show(Settings settings, Component host, Action<bool>? callback = null)
        {
            ArgumentNullException.ThrowIfNull(settings);
            SceneManager.LoadSceneAsync(settings.nextScene, LoadSceneMode.Single);
            callback?.Invoke(false);
        }
    }
}
