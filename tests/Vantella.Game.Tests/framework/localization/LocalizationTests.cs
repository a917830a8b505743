/*
 * Checks the path from a text key to a label: LocalizationManager holds the tables,
 * LocalizationService picks the language and formats, Phrase adds fallback texts, and
 * LocalizedText writes the result into a Text component. The constructor installs two small tables
 * with Italian as default and leaves no service registered. Tests that need one call Register,
 * which sets the device language first. Services, tables and the device language are static, so
 * Dispose restores or clears them.
 */
using Vantella.Platform.Engine;
using Vantella.Platform.Localization;
using Vantella.Platform.UI;
using Zentaro.Localization;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Framework.Localization;

using Services = Zentaro.Tamboro.Service.Services;

public sealed class LocalizationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Read while the instance is being built, before Register can replace the delegate, so Dispose
    /// can put the first one back.
    /// </summary>
    private readonly Func<string> _savedLanguage = LocalizationService.DeviceLanguage;
    private readonly List<string> _errors = new();

    public LocalizationTests()
    {
        Services.RemoveAll(false);
        LocalizationManager.Reset();
        // The tables go in after Reset, which drops the loaded ones. The English table lacks
        // "spaces" on purpose of the fallback cases, and the last argument names the default
        // language.
        LocalizationManager.SetTables(new Dictionary<string, IDictionary<string, string>>
        {
            ["Italian"] = new Dictionary<string, string> { ["hello"] = "Ciao {0}", ["spaces"] = "   ", ["plain"] = "Testo" },
            ["English"] = new Dictionary<string, string> { ["hello"] = "Hello {0}", ["plain"] = "Text" },
        }, "Italian");
        Application.logMessageReceived += OnLog;
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Error) _errors.Add(message);
    }

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        LocalizationService.DeviceLanguage = _savedLanguage;
        Services.RemoveAll(false);
        LocalizationManager.Reset();
        _host.Dispose();
    }

    private static ILocalization Register(string deviceLanguage)
    {
        // The language is set before Get, because the service is built on demand and not when it
        // is registered.
        LocalizationService.DeviceLanguage = () => deviceLanguage;
        Services.Register(new LocalizationService());
        return Services.Get<ILocalization>();
    }

    /// <summary>
    /// French has no table, so the default Italian supplies both the locale and the text.
    /// </summary>
    [Theory]
    [InlineData("English", Locale.EN, "Hello Bea")]
    [InlineData("Italian", Locale.IT, "Ciao Bea")]
    [InlineData("French", Locale.IT, "Ciao Bea")]
    public void TheDeviceLanguageChoosesTheTable(string device, Locale locale, string expected)
    {
        var localization = Register(device);
        Assert.Equal(locale, localization.CurrentLocale);
        Assert.Equal(expected, localization.GetLocalizationFor("hello", new object?[] { "Bea" }));
    }

    [Fact]
    public void MissingKeysGiveTheEmptyTextAndBadFormatsTheRawText()
    {
        var localization = Register("English");
        Assert.Equal("", localization.GetLocalizationFor("nothing", Array.Empty<object?>()));
        // With no arguments the placeholder stays in the text, and no exception reaches the
        // caller.
        Assert.Equal("Hello {0}", localization.GetLocalizationFor("hello", Array.Empty<object?>()));
    }

    [Fact]
    public void PhraseFallsBackToTheFirstTextOfTheCurrentLocale()
    {
        Register("French");
        // The device is French, but the current locale is IT because no French table exists. So
        // the FR value is passed over and the first of the two IT values is used: "Primo {0}" with
        // 3 gives "Primo 3".
        var phrase = new Phrase("absent",
            new LocalizationValue(Locale.FR, "Bonjour"),
            new LocalizationValue(Locale.IT, "Primo {0}"),
            new LocalizationValue(Locale.IT, "Secondo"));
        Assert.Equal("Primo 3", phrase.ToString(new object?[] { 3 }));
        // The table text is three blanks, which counts as no text, and this phrase has no fallback
        // of its own.
        Assert.Equal("", new Phrase("spaces").ToString());
        // A text in the table wins over the phrase's own value.
        Assert.Equal("Testo", new Phrase("plain", new LocalizationValue(Locale.IT, "fallback")).ToString());
        // A value for another locale is not borrowed: the current one is IT and the phrase offers
        // only EN.
        Assert.Equal("", new Phrase("absent", new LocalizationValue(Locale.EN, "x")).ToString());
    }

    [Fact]
    public void ABrokenFallbackFormatIsShownAsWrittenWithOneErrorLine()
    {
        Register("Italian");
        // The brace is never closed, so formatting cannot succeed; the raw text is returned and
        // the problem is logged once.
        var phrase = new Phrase("absent", new LocalizationValue(Locale.IT, "Rotto {1"));
        Assert.Equal("Rotto {1", phrase.ToString(new object?[] { "x" }));
        Assert.Single(_errors);
    }

    [Fact]
    public void PhraseFailsWithoutTheService()
    {
        // No service is registered in this test, so the lookup error reaches the caller instead of
        // turning into empty text.
        var error = Assert.Throws<ArgumentException>(() => new Phrase("plain").ToString());
        Assert.Equal("No Service provider of type ILocalization found", error.Message);
    }

    [Fact]
    public void LocalizedTextFollowsTheLanguageAndKeepsItsTextWhenBlank()
    {
        Register("Italian");
        var label = new GameObject("Label");
        var text = label.AddComponent<Text>();
        text.text = "designed";
        // The object is inactive while the component is added, so both of its fields are set
        // before it starts working.
        label.SetActive(false);
        var localized = label.AddComponent<LocalizedText>();
        localized.textField = text;
        localized.phrase = new Phrase("plain");
        label.SetActive(true);
        _host.Step();
        Assert.Equal("Testo", text.text);

        // No step follows the switch: the label must change during the SetLanguage call itself.
        LocalizationManager.SetLanguage("English");
        Assert.Equal("Text", text.text);

        var blank = new GameObject("Blank");
        var blankText = blank.AddComponent<Text>();
        blankText.text = "designed";
        var blankLocalized = blank.AddComponent<LocalizedText>();
        blankLocalized.textField = blankText;
        // English is now current and has no such key, and the Italian entry is only blanks, so the
        // phrase gives no text and the designed one stays.
        blankLocalized.phrase = new Phrase("spaces");
        _host.Step();
        Assert.Equal("designed", blankText.text);
    }

    [Fact]
    public void LocalizedTextWithoutALabelReportsAndStaysInert()
    {
        Register("Italian");
        var holder = new GameObject("NoLabel");
        // There is neither an assigned field nor a Text component on the object, so start-up logs
        // one error and does not throw.
        holder.AddComponent<LocalizedText>();
        _host.Step();
        Assert.Equal(new[] { "Cannot Initialize. Missing text component" }, _errors);
    }

    [Fact]
    public void DestroyingALocalizedTextNeverBuildsTheService()
    {
        var provider = new LocalizationService();
        Services.Register(provider);
        var holder = new GameObject("Unstarted");
        holder.AddComponent<LocalizedText>();
        // The object goes before any step has started its component. Clean-up that fetched the
        // service would build it, and Exists would then be true.
        EngineObject.DestroyImmediate(holder);
        Assert.False(provider.Exists());
    }

    [Fact]
    public void TheShippedTablesHoldEveryKeyInBothLanguages()
    {
        // Reset drops the small test tables, so the names and texts below come from the files in
        // the output folder.
        LocalizationManager.Reset();
        LocalizationManager.TablesDirectory = Path.Combine(AppContext.BaseDirectory, "config", "localization");
        Assert.Equal(new[] { "English", "Italian" }, LocalizationManager.GetAllLanguages());
        Assert.Equal("Italian", LocalizationManager.DefaultLanguage);
        var keys = new[]
        {
            "toast_serverconnection", "toast_invitorifiutato", "toast_invitoinpartita", "toast_norematch",
            "toast_waitingforplayer", "toast_downloadok", "toast_downloaderror", "toast_favourite_added",
            "toast_favourite_removed", "toast_user_reported", "toast_fb_login_failed", "got_invite",
            "information_content", "rivincita", "continua",
        };
        foreach (var language in new[] { "Italian", "English" })
        {
            // GetTranslation reads the current language, so each pass must switch first.
            LocalizationManager.SetLanguage(language);
            foreach (var key in keys) Assert.False(string.IsNullOrWhiteSpace(LocalizationManager.GetTranslation(key)), language + " lacks " + key);
        }
        LocalizationManager.SetLanguage("Italian");
        // These markers must stand literally in the Italian texts; translating or dropping one
        // fails here.
        Assert.Contains("$username", LocalizationManager.GetTranslation("got_invite"));
        Assert.Contains("$VERSION$", LocalizationManager.GetTranslation("information_content"));
    }
}
