using Vantella.Platform.Engine;

namespace Zentaro.TaC
{
    public static partial class TermsAndConditions
    {
        /// <summary>Configuration check: <paramref name="value"/> must be set.</summary>
        public static void ValidateStringNotEmpty(string? value, string what)
        {
            if (string.IsNullOrEmpty(value)) throw new InvalidOperationException(string.Format("{0} not set", what));
        }

        /// <summary>Configuration check of the per-language links: at least one language, each once, each a
        /// known language with both links.</summary>
        public static void ValidateTranslations(Settings settings)
        {
            ArgumentNullException.ThrowIfNull(settings);
            if (settings.translations == null || settings.translations.Count == 0)
                throw new InvalidOperationException("No Translations setup");
            Dictionary<DeviceLanguage, Settings.Language> translations;
            try
            {
                settings.ForgetTranslations();
                translations = settings.Translations;
            }
            catch (ArgumentException e)
            {
                settings.ForgetTranslations();
                throw new InvalidOperationException("Duplicate entry in serialized Translations settings", e);
            }
            foreach (var (key, entry) in translations)
            {
                if (!Enum.IsDefined(key)) throw new InvalidOperationException(string.Format("Unknown Language: {0}", key));
                if (string.IsNullOrEmpty(entry.terms) || string.IsNullOrEmpty(entry.policy))
                    throw new InvalidOperationException(string.Format("Missing link for {0}", key));
            }
        }

        /// <summary>Configuration check: <paramref name="sceneName"/> names a scene the game can load.</summary>
        public static void ValidateScene(string? sceneName, string what)
        {
            if (string.IsNullOrEmpty(sceneName)) throw new InvalidOperationException(string.Format("{0} is not set", what));
            if (!SceneManager.IsRegistered(sceneName))
                throw new InvalidOperationException(string.Format("{0} is not a valid scene for {1}. add it to build settings", sceneName, what));
        }
    }

    /// <summary>Marks a text field as a scene name for the configuration editor; no effect at run time.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class SceneReferenceAttribute : Attribute
    {
    }

    /// <summary>The terms service of an earlier version. A scene that still holds it fails loudly.</summary>
    [Obsolete("Switch to internal service")]
    public class IubendaService : Component
    {
        protected override void Awake()
        {
            Debug.LogError("Obsolete class 'IubendaService' found. remove");
            throw new NotSupportedException("Class is obsolete. do not use");
        }
    }
}
