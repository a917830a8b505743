using System.Numerics;

namespace Vantella.Screens.UIServices
{
    /// <summary>Shows a short localized message that pops in, stays and fades out.</summary>
    public interface IToastService
    {
        /// <summary>A toast of the localized text of the key for <paramref name="duration"/> seconds, at the position or the default one.</summary>
        void Show(string localizationKey, float duration, Vector3? position = null);
    }
}
