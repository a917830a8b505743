/*
 * Checks how the terms configuration picks a language, validates itself and reads an API reply.
 * Two objects each hold a language list: the request settings, with link and code per language,
 * and the text asset, with the popup's wording. Most tests build these in memory and change one
 * entry at a time, so they rely on the order of the default lists. The later tests also touch
 * static engine state (registered scenes, the log event, the config assets); the log handler and
 * the assets are cleaned up in finally blocks.
 */
using Zentaro.TaC;

namespace Vantella.Game.Tests.Integrations.Terms;

public class TermsSettingsTests
{
    /// <summary>
    /// Hindi expects its own enum name instead of a short code, and Japanese is the one case that
    /// is in neither the default list nor the added entries.
    /// </summary>
    [Theory]
    [InlineData(DeviceLanguage.Italian, "it")]
    [InlineData(DeviceLanguage.SerboCroatian, "hr")]
    [InlineData(DeviceLanguage.ChineseSimplified, "zh-CHS")]
    [InlineData(DeviceLanguage.ChineseTraditional, "zh-CHT")]
    [InlineData(DeviceLanguage.Hindi, "Hindi")]
    [InlineData(DeviceLanguage.Japanese, "it")]
    public void TheLanguageCodeOfAConfiguredOrFallbackLanguage(DeviceLanguage device, string code)
    {
        var settings = new TermsAndConditions.Settings();
        // the default list starts with Italian, so an unconfigured language resolves to it
        settings.translations!.AddRange(new[] { DeviceLanguage.SerboCroatian, DeviceLanguage.ChineseSimplified, DeviceLanguage.ChineseTraditional, DeviceLanguage.Hindi }
            .Select(l => new TermsAndConditions.Settings.Language { key = l }));

        Assert.Equal(code, settings.GetLanguageCode(device));
    }

    /// <summary>
    /// The request settings fall back to the first entry of their list, the text asset to its
    /// default translation.
    /// </summary>
    [Fact]
    public void AnUnconfiguredLanguageFallsBackDifferentlyForTheRequestAndThePopup()
    {
        var settings = new TermsAndConditions.Settings();
        var english = new TermsAndConditionsTranslation { title = "T" };
        // Italian stands first here and English is the default, so an asset that fell back by
        // position would return Italian and fail.
        var asset = new TermsAndConditionsSettings
        {
            translations = new[]
            {
                new TermsAndConditionsSettings.TranslationPair { language = DeviceLanguage.Italian, translation = new TermsAndConditionsTranslation() },
                new TermsAndConditionsSettings.TranslationPair { language = DeviceLanguage.English, translation = english },
            },
            defaultTranslation = english,
        };

        Assert.Equal(DeviceLanguage.Italian, settings.GetLanguage(DeviceLanguage.German));
        Assert.Equal(DeviceLanguage.English, asset.GetLanguage(DeviceLanguage.German));
        // Compared by reference: the indexer must hand back the default translation object itself.
        Assert.Same(english, asset[DeviceLanguage.German]);
    }

    [Theory]
    [InlineData(TermsAndConditions.ApiDeveloperMode.ForceDev, true)]
    [InlineData(TermsAndConditions.ApiDeveloperMode.ForceLive, false)]
    public void TheForcedModesOverrideTheBuild(TermsAndConditions.ApiDeveloperMode mode, bool dev)
    {
        Assert.Equal(dev, new TermsAndConditions.Settings { developerMode = mode }.DeveloperMode);
    }

    /// <summary>
    /// An empty object must still give both consent parts, since the asserts read through them
    /// without a null check. The second case adds an unknown array member, which the parser has to
    /// skip.
    /// </summary>
    [Theory]
    [InlineData("{}", false, false, "")]
    [InlineData("{\"termsConditions\":{\"accepted\":true,\"url\":\"u\",\"other\":[1]}}", true, false, "u")]
    public void TheReplyReadsMissingMembersAsEmpty(string body, bool terms, bool policy, string url)
    {
        var reply = TermsAPI.Parse(body);
        Assert.Equal(terms, reply.termsConditions.accepted);
        Assert.Equal(policy, reply.privacyPolicy.accepted);
        Assert.Equal(url, reply.termsConditions.url);
        Assert.Equal(string.Empty, reply.privacyPolicy.version);
    }

    /// <summary>
    /// Each step mends the fault just reported, and the next call must name the following one, so
    /// the order of the assignments matters.
    /// </summary>
    [Fact]
    public void TheTextsValidateTheirFirstFault()
    {
        var texts = new TermsAndConditionsTranslation();
        var asset = new TermsAndConditionsSettings();
        Assert.Equal("Default Translation not set", Assert.Throws<InvalidOperationException>(asset.ValidateInternal).Message);
        asset.defaultTranslation = texts;
        Assert.Equal("Invalid Default Translation. must be one of the defined languages", Assert.Throws<InvalidOperationException>(asset.ValidateInternal).Message);
        // The object already used as the default now belongs to a listed language, which ends the
        // membership fault and brings up the first entry without texts.
        asset.translations[0].translation = texts;
        Assert.Equal("Missing translation for language English", Assert.Throws<InvalidOperationException>(asset.ValidateInternal).Message);
        // A translation is still missing at this point, so this also pins that duplicates are
        // reported before missing texts.
        asset.translations[2].language = DeviceLanguage.Italian;
        Assert.Equal("Duplicate Language in translation", Assert.Throws<InvalidOperationException>(asset.ValidateInternal).Message);
    }

    [Fact]
    public void TheConfigurationChecksNameTheirFault()
    {
        Assert.Equal("Next scene not set", Assert.Throws<InvalidOperationException>(() => TermsAndConditions.ValidateStringNotEmpty("", "Next scene")).Message);
        TermsAndConditions.ValidateStringNotEmpty("x", "Next scene");

        // An empty list and a null one must give the same message.
        var settings = new TermsAndConditions.Settings { translations = new() };
        Assert.Equal("No Translations setup", Assert.Throws<InvalidOperationException>(() => TermsAndConditions.ValidateTranslations(settings)).Message);
        settings.translations = null;
        Assert.Equal("No Translations setup", Assert.Throws<InvalidOperationException>(() => TermsAndConditions.ValidateTranslations(settings)).Message);

        settings = new TermsAndConditions.Settings();
        // With both links filled in on every default entry the check passes, so each later failure
        // comes from the single change before it.
        foreach (var entry in settings.translations!) (entry.terms, entry.policy) = ("t", "p");
        TermsAndConditions.ValidateTranslations(settings);
        settings.translations[2].policy = "";
        Assert.Equal("Missing link for French", Assert.Throws<InvalidOperationException>(() => TermsAndConditions.ValidateTranslations(settings)).Message);
        // 99 is expected to have no enum name, so the message shows the number. The policy link is
        // restored first, leaving the language as the only fault.
        settings.translations[2].key = (DeviceLanguage)99;
        settings.translations[2].policy = "p";
        Assert.Equal("Unknown Language: 99", Assert.Throws<InvalidOperationException>(() => TermsAndConditions.ValidateTranslations(settings)).Message);
        // Italian already heads the default list, so entry 2 now repeats it. The inner exception
        // must be an ArgumentException, the kind Dictionary.Add throws for a repeated key.
        settings.translations[2].key = DeviceLanguage.Italian;
        var duplicate = Assert.Throws<InvalidOperationException>(() => TermsAndConditions.ValidateTranslations(settings));
        Assert.Equal("Duplicate entry in serialized Translations settings", duplicate.Message);
        Assert.IsAssignableFrom<ArgumentException>(duplicate.InnerException);
    }

    [Fact]
    public void ASceneCheckWantsALoadableScene()
    {
        using var host = new Vantella.Platform.Engine.HeadlessHost();
        // The loader does nothing because the check only needs the name to be registered.
        Vantella.Platform.Engine.SceneManager.RegisterScene("TermsCheckScene", _ => { });
        TermsAndConditions.ValidateScene("TermsCheckScene", "nextScene");
        Assert.Equal("nextScene is not set", Assert.Throws<InvalidOperationException>(() => TermsAndConditions.ValidateScene("", "nextScene")).Message);
        Assert.Equal("Nowhere is not a valid scene for nextScene. add it to build settings",
            Assert.Throws<InvalidOperationException>(() => TermsAndConditions.ValidateScene("Nowhere", "nextScene")).Message);
    }

    [Fact]
    public void AnOldSceneWithTheObsoleteTermsServiceFailsLoudly()
    {
        var lines = new List<(string message, Vantella.Platform.Engine.LogType type)>();
        // Kept in a variable so that the finally block removes the same delegate it added.
        Vantella.Platform.Engine.Application.LogCallback onLog = (message, _, type) => lines.Add((message, type));
        Vantella.Platform.Engine.Application.logMessageReceived += onLog;
        try
        {
#pragma warning disable CS0618
            new Vantella.Platform.Engine.GameObject("Old").AddComponent<IubendaService>();
#pragma warning restore CS0618
        }
        finally
        {
            Vantella.Platform.Engine.Application.logMessageReceived -= onLog;
        }
        // the engine hands an error of a component's creation to its exception log
        Assert.Contains(("Obsolete class 'IubendaService' found. remove", Vantella.Platform.Engine.LogType.Error), lines);
        Assert.Contains(("NotSupportedException: Class is obsolete. do not use", Vantella.Platform.Engine.LogType.Exception), lines);
    }

    /// <summary>
    /// A second call for the same key replaces both links, where Dictionary.Add would throw.
    /// </summary>
    [Fact]
    public void AddUpdatesAnExistingLanguage()
    {
        var dictionary = new Dictionary<DeviceLanguage, TermsAndConditions.Settings.Language>();
        TermsAndConditions.Add(dictionary, DeviceLanguage.English, "t1", "p1");
        TermsAndConditions.Add(dictionary, DeviceLanguage.English, "t2", "p2");
        Assert.Equal(("t2", "p2"), (dictionary[DeviceLanguage.English].terms, dictionary[DeviceLanguage.English].policy));
    }

    [Fact]
    public void TheShippedConfigurationLoads()
    {
        // The assets are static, so they are cleared before loading and again afterwards to keep
        // tests from affecting each other.
        Vantella.Platform.Engine.ConfigAssets.Clear();
        try
        {
            var settings = TermsAndConditionsConfig.Load().settings;
            var texts = Vantella.Platform.Engine.ConfigAssets.Load<TermsAndConditionsSettings>(TermsAndConditionsSceneBuilder.SettingsAssetName);

            texts.ValidateInternal();
            // Compared as sets: order is free, but a language with links and no texts, or texts
            // and no links, fails.
            Assert.True(texts.Languages.ToHashSet().SetEquals(settings.Languages));
            Assert.Equal(DeviceLanguage.English, texts.DefaultLanguage);
            Assert.Equal("Accetto", texts[DeviceLanguage.Italian]!.accept);
            Assert.StartsWith("https://", settings.Translations[DeviceLanguage.French].policy);
        }
        finally
        {
            Vantella.Platform.Engine.ConfigAssets.Clear();
        }
    }
}
