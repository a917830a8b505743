using Vantella.Platform.Engine;

namespace Vantella.Screens.UIServices
{
    /// <summary>Shows a short localized message that pops in, stays and fades out.</summary>
    public interface IToastService
    {
        /// <summary>
        /// A toast of the localized text of the key for <paramref name="duration"/> seconds, at the
        /// point's position, or at the default one when no point is given or the point is gone.
        /// </summary>
        void Show(string localizationKey, float duration, Transform? position = null);
    }
}
