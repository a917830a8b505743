using Vantella.Platform.Engine;

namespace Vantella.Core.UI
{
    /// <summary>The in-match emoticon control. Its class-wide event announces the emoticon the user sent.</summary>
    public partial class EmoticonController : Component
    {
        /// <summary>Raised with the emoticon's name when the user sends one.</summary>
        public static event Action<string>? OnEmoticonSelected;

        /// <summary>Announces the emoticon the user chose.</summary>
        protected static void RaiseEmoticonSelected(string emoticon) => OnEmoticonSelected?.Invoke(emoticon);
    }
}
