using Zentaro.TaC;

namespace Vantella.Game.Tests.Integrations.Terms;

public class TermsSettingsTests
{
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

    [Fact]
    public void AnUnconfiguredLanguageFallsBackDifferentlyForTheRequestAndThePopup()
    {
        var settings = new TermsAndConditions.Settings();
        var english = new TermsAndConditionsTranslation { title = "T" };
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
        Assert.Same(english, asset[DeviceLanguage.German]);
    }

    [Theory]
    [InlineData(TermsAndConditions.ApiDeveloperMode.ForceDev, true)]
    [InlineData(TermsAndConditions.ApiDeveloperMode.ForceLive, false)]
    public void TheForcedModesOverrideTheBuild(TermsAndConditions.ApiDeveloperMode mode, bool dev)
    {
        Assert.Equal(dev, new TermsAndConditions.Settings { developerMode = mode }.DeveloperMode);
    }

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

    [Fact]
    public void TheTextsValidateTheirFirstFault()
    {
        var texts = new TermsAndConditionsTranslation();
        var asset = new TermsAndConditionsSettings();
        Assert.Equal("Default Translation not set", Assert.Throws<InvalidOperationException>(asset.ValidateInternal).Message);
        asset.defaultTranslation = texts;
        Assert.Equal("Invalid Default Translation. must be one of the defined languages", Assert.Throws<InvalidOperationException>(asset.ValidateInternal).Message);
        asset.translations[0].translation = texts;
        Assert.Equal("Missing translation for language English", Assert.Throws<InvalidOperationException>(asset.ValidateInternal).Message);
        asset.translations[2].language = DeviceLanguage.Italian;
        Assert.Equal("Duplicate Language in translation", Assert.Throws<InvalidOperationException>(asset.ValidateInternal).Message);
    }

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
        Vantella.Platform.Engine.ConfigAssets.Clear();
        try
        {
            var settings = TermsAndConditionsConfig.Load().settings;
            var texts = Vantella.Platform.Engine.ConfigAssets.Load<TermsAndConditionsSettings>(TermsAndConditionsSceneBuilder.SettingsAssetName);

            texts.ValidateInternal();
            Assert.True(texts.Languages.ToHashSet().SetEquals(settings.Languages));
            Assert.Equal(DeviceLanguage.English, texts.DefaultLanguage);
            Assert.Equal("Accetto", texts[DeviceLanguage.Italian]!.accept);
            Assert.StartsWith("https://", settings.Translations[DeviceLanguage.French].policy);
            Assert.Equal(TermsAPI.DefaultTimeoutSeconds, settings.requestTimeoutSeconds);
        }
        finally
        {
            Vantella.Platform.Engine.ConfigAssets.Clear();
        }
    }
}
