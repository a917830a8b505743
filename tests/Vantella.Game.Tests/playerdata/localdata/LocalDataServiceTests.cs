/*
 * Runs LocalDataService against a real Preferences store in a temporary directory of its own for
 * each test, and collects the log messages in _console. Tests that need existing data write it
 * with Preferences or PutLegacy before they call Build, because the set-up run by Get migrates old
 * entries and then applies the forced values. Afterwards they read through the typed getters and
 * compare with the raw stored text. Dispose undoes the shared state: the log handler, the culture,
 * the open store and the directory.
 */
using System.Globalization;
using Vantella.Core;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Service.LocalData;

namespace Vantella.Game.Tests.PlayerData.LocalData;

public sealed class LocalDataServiceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantella-localdata-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();
    private readonly List<(string message, LogType type)> _console = new();
    /// <summary>
    /// Saved before a test changes it, so Dispose can put it back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public LocalDataServiceTests()
    {
        // The directory and the open store must exist before a service is built, since its set-up
        // reads and writes Preferences.
        Directory.CreateDirectory(_dir);
        Preferences.Open(_dir);
        Application.logMessageReceived += OnLog;
    }

    private void OnLog(string message, string stackTrace, LogType type) => _console.Add((message, type));

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        CultureInfo.CurrentCulture = _culture;
        Preferences.Close();
        _host.Dispose();
        // The store is closed first, so its files are no longer in use. A directory that still
        // cannot be removed does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static LocalDataService NewService() => new LocalDataService();

    /// <summary>
    /// Get runs the set-up, so the returned service has already migrated old entries and applied
    /// the forced values; NewService alone has done neither.
    /// </summary>
    private static ILocalDataService Build() => NewService().Get();

    [Fact]
    public void AFreshInstallationGetsTheForcedValuesOnce()
    {
        var service = Build();

        Assert.Equal(2, service.GetInt(Const.AI_LEVEL_PREF, 0));
        Assert.Equal(2, service.GetInt(Const.ANIMATIONS_PREF, 1));
        // These two entries mark the forced values as applied, which keeps a later set-up from
        // applying them again.
        Assert.Equal("True", Preferences.GetString(Const.HARDCODE_AI_LEVEL));
        Assert.Equal("True", Preferences.GetString(Const.HARDCODE_ANIMATIONS));
        // the writes are noted in the log as information, never as console warnings
        Assert.Equal(new[] { "AI_LEVEL 2", "ANIMATIONS 2" }, _console.Where(l => l.type == LogType.Log && l.message.EndsWith(" 2")).Select(l => l.message));
        Assert.DoesNotContain(_console, l => l.type != LogType.Log);

        // A choice made after the first set-up must survive the second: the read gives 0, not the
        // forced 2 and not the default 5.
        service.SetInt(Const.AI_LEVEL_PREF, 0);
        var provider = NewService();
        provider.Get();
        Assert.Equal(0, provider.GetInt(Const.AI_LEVEL_PREF, 5));
    }

    /// <summary>
    /// Player counts 9 and 1 and match length -1 are out of range and read as the default, while 4
    /// and 2 pass. The AI level has no such check here, so 9 comes back as stored.
    /// </summary>
    [Theory]
    [InlineData(Const.NUMBER_OF_PLAYERS_PREF, 9, 2, 2)]
    [InlineData(Const.NUMBER_OF_PLAYERS_PREF, 1, 2, 2)]
    [InlineData(Const.NUMBER_OF_PLAYERS_PREF, 4, 2, 4)]
    [InlineData(Const.MATCH_LENGTH_PREF, -1, 0, 0)]
    [InlineData(Const.MATCH_LENGTH_PREF, 2, 0, 2)]
    [InlineData(Const.AI_LEVEL_PREF, 9, 0, 9)]
    public void AStoredValueOutsideItsKeysRangeReadsAsTheDefaultWithOneWarning(string key, int stored, int defaultValue, int expected)
    {
        var service = Build();
        Preferences.SetInt(key, stored);
        // Drops the messages of the set-up, so that only those of the two reads are counted.
        _console.Clear();

        Assert.Equal(expected, service.GetInt(key, defaultValue));
        // Read a second time to show that the warning is not repeated.
        Assert.Equal(expected, service.GetInt(key, defaultValue));

        var warnings = _console.Where(l => l.type == LogType.Warning).Select(l => l.message).ToList();
        if (expected == stored) Assert.Empty(warnings);
        else Assert.Contains("\"" + key + "\" is " + stored, Assert.Single(warnings));
        // The bad value is only hidden from the reader; the store keeps it.
        Assert.Equal(stored, Preferences.GetInt(key));
    }

    /// <summary>
    /// Case and surrounding spaces are ignored, but "1" is not a boolean text, so the default
    /// decides. The null row leaves the key unset.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData("TRUE", false, true)]
    [InlineData("  false ", true, false)]
    [InlineData("1", false, false)]
    [InlineData("1", true, true)]
    public void GetBoolParsesTheStoredText(string? stored, bool defaultValue, bool expected)
    {
        var service = Build();
        if (stored != null) Preferences.SetString("B", stored);
        Assert.Equal(expected, service.GetBool("B", defaultValue));
    }

    [Fact]
    public void SetBoolStoresTheTextForm()
    {
        var service = Build();
        service.SetBool("B", true);
        Assert.Equal("True", Preferences.GetString("B"));
        service.SetBool("B", false);
        Assert.Equal("False", Preferences.GetString("B"));
        // The stored false must win over the default of true.
        Assert.False(service.GetBool("B", true));
    }

    [Fact]
    public void TypedValuesRoundTrip()
    {
        var service = Build();
        service.SetInt("I", 7);
        service.SetFloat("F", 1.25f);
        service.SetString("S", "text");
        Assert.Equal(7, service.GetInt("I", 0));
        // 1.25 has an exact binary form, so it can be compared without a tolerance.
        Assert.Equal(1.25f, service.GetFloat("F", 0));
        Assert.Equal("text", service.GetString("S", ""));
        Assert.Equal("d", service.GetString("missing", "d"));
    }

    [Fact]
    public void DatesRoundTripInTheCurrentCultureAndLoseFractions()
    {
        // Set before the date is written, since the stored text follows the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("it-IT");
        var service = Build();
        var date = new DateTime(2024, 2, 16, 13, 45, 30, 500);
        service.SetDateTime("D", date);
        Assert.Equal(date.ToString(CultureInfo.CurrentCulture), Preferences.GetString("D"));
        // The general date format ends at the seconds, so the 500 milliseconds are lost.
        Assert.Equal(new DateTime(2024, 2, 16, 13, 45, 30), service.GetDateTime("D", DateTime.MinValue));
        // A default returned for an absent key loses its fraction as well.
        Assert.Equal(new DateTime(2024, 2, 16, 13, 45, 30), service.GetDateTime("absent", date));
    }

    /// <summary>
    /// 25 cannot be a month, so under en-US, which puts the month first, the text parses only if
    /// the day-first form is tried too. The afternoon time and the round-trip "O" form must work
    /// under these cultures as well.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("it-IT")]
    [InlineData("ja-JP")]
    public void ADayFirstDateParsesUnderAnyCulture(string culture)
    {
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        Assert.True(LocalDataService.TryParse("25/12/2023", out var date));
        Assert.Equal(new DateTime(2023, 12, 25), date);
        Assert.True(LocalDataService.TryParse("25/12/2023 11:30:00 PM", out var evening));
        Assert.Equal(new DateTime(2023, 12, 25, 23, 30, 0), evening);
        Assert.True(LocalDataService.TryParse(new DateTime(2023, 12, 25, 8, 0, 0).ToString("O"), out var iso));
        Assert.Equal(new DateTime(2023, 12, 25, 8, 0, 0), iso);
    }

    /// <summary>
    /// A text that is no date is reported as an error, and the caller gets its default instead of
    /// an exception.
    /// </summary>
    [Fact]
    public void AnUnparsableDateLogsAndGivesTheDefault()
    {
        var service = Build();
        Preferences.SetString("D", "not a date");
        var fallback = new DateTime(2020, 1, 1);
        Assert.Equal(fallback, service.GetDateTime("D", fallback));
        Assert.Contains(_console, l => l.type == LogType.Error && l.message == "[LOCALDATA] Cannot parse not a date into a date");
    }

    /// <summary>
    /// Both the name and the value are enciphered. The fixed key and IV turn the same name into the
    /// same text each time, which is how the service can find the entry.
    /// </summary>
    private static void PutLegacy(string legacyName, string value)
    {
        Preferences.SetString(LegacyPreferencesTests.LegacyEncipher(legacyName), LegacyPreferencesTests.LegacyEncipher(value));
    }

    /// <summary>
    /// The old entries are planted before Build, because the migration happens during the set-up.
    /// </summary>
    [Fact]
    public void LegacyEntriesAreMigratedOnce()
    {
        PutLegacy("Deck", "Sarde");
        // The old list names only the downloaded deck; the migrated one has "Napoletane;" put in
        // front of it.
        PutLegacy("DownloadedDecks", "Sarde;");
        PutLegacy("Table", "table_orange");
        PutLegacy("RotateOnTable", "0");
        PutLegacy("ReorderHand", "1");
        // Old switches are numbers: 5 reads as on, so it is not only 1 that counts, and 0 reads as
        // off.
        PutLegacy("SoundEffects", "5");
        PutLegacy("SoundMusic", "0");
        PutLegacy("AnimationSpeed", "0");
        PutLegacy("ShowPoints", "1");
        PutLegacy("Notifications", "0");
        PutLegacy("AILevel", "1");
        PutLegacy("MatchLength", "2");
        // A "-" in the old data means no id and must become an empty text, while a real id is
        // taken over unchanged.
        PutLegacy("Social1ID", "-");
        PutLegacy("Social2ID", "_APPLE__abc");
        PutLegacy("App42Buddies", "{\"buddies\":[{\"score\":-1,\"id\":\"b1\",\"name\":\"Bea\",\"picURL\":\"u\"}]}");

        var service = Build();

        Assert.Equal("Sarde", service.GetString(Const.SELECTED_DECK_PREF, ""));
        Assert.Equal("Napoletane;Sarde;", service.GetString(Const.DECKS_PREF, ""));
        Assert.Equal(4, service.GetInt(Const.SELECTED_TABLE_PREF, -1));
        Assert.False(service.GetBool(Const.CARD_ROTATION_PREF, true));
        Assert.True(service.GetBool(Const.REORDER_CARDS_PREF, false));
        Assert.True(service.GetBool(Const.SOUND_EFFECTS_PREF, false));
        Assert.False(service.GetBool(Const.MUSIC_PREF, true));
        Assert.True(service.GetBool(Const.SHOW_POINTS_PREF, false));
        Assert.False(service.GetBool(Const.NOTIFICATIONS_PREF, true));
        Assert.Equal(2, service.GetInt(Const.MATCH_LENGTH_PREF, -1));
        Assert.Equal("", service.GetString(Const.FACEBOOK_ID_PREF, "x"));
        Assert.Equal("_APPLE__abc", service.GetString(Const.APPLE_ID_PREF, "x"));
        Assert.Equal("[{\"Id\":\"b1\",\"Username\":\"Bea\",\"PicURL\":\"u\",\"Favourite\":true,\"Status\":\"Offline\"}]",
            service.GetString(Const.RECENT_BUDDIES_PREF, ""));
        // The forced values run after the migration and replace the migrated AI level and animation speed.
        Assert.Equal(2, service.GetInt(Const.AI_LEVEL_PREF, -1));
        Assert.Equal(2, service.GetInt(Const.ANIMATIONS_PREF, -1));
        // The legacy entries stay in place.
        Assert.True(Preferences.HasKey(LegacyPreferencesTests.LegacyEncipher("Deck")));
    }

    /// <summary>
    /// The old table name would give index 2, but the 1 already stored under the new key stays,
    /// just as "Toscane" does.
    /// </summary>
    [Fact]
    public void AnExistingNewKeyIsNeverOverwritten()
    {
        Preferences.SetString(Const.SELECTED_DECK_PREF, "Toscane");
        PutLegacy("Deck", "Sarde");
        PutLegacy("Table", "table_blue");
        Preferences.SetInt(Const.SELECTED_TABLE_PREF, 1);

        var service = Build();

        Assert.Equal("Toscane", service.GetString(Const.SELECTED_DECK_PREF, ""));
        Assert.Equal(1, service.GetInt(Const.SELECTED_TABLE_PREF, -1));
    }

    /// <summary>
    /// A name outside the known five, such as "table_purple", falls back to 0, the index of the
    /// green table.
    /// </summary>
    [Theory]
    [InlineData("table_green", 0)]
    [InlineData("table_cloth", 1)]
    [InlineData("table_blue", 2)]
    [InlineData("table_grey", 3)]
    [InlineData("table_orange", 4)]
    [InlineData("table_purple", 0)]
    public void LegacyTableNamesBecomeIndexes(string name, int index)
    {
        Assert.Equal(index, LocalDataService.OldTableNameToIndex(name));
    }

    /// <summary>
    /// Three entries are damaged in different ways: a value that is not Base64, a number written as
    /// a word, and broken JSON. Each logs one error and leaves its new key unset, and the sound
    /// ShowPoints entry is still migrated.
    /// </summary>
    [Fact]
    public void ADamagedLegacyEntryIsSkippedWithoutStoppingTheService()
    {
        Preferences.SetString(LegacyPreferencesTests.LegacyEncipher("Deck"), "not base64!");
        PutLegacy("MatchLength", "two");
        PutLegacy("App42Buddies", "{broken");
        PutLegacy("ShowPoints", "1");

        var service = Build();

        Assert.False(Preferences.HasKey(Const.SELECTED_DECK_PREF));
        Assert.False(Preferences.HasKey(Const.MATCH_LENGTH_PREF));
        Assert.False(Preferences.HasKey(Const.RECENT_BUDDIES_PREF));
        Assert.True(service.GetBool(Const.SHOW_POINTS_PREF, false));
        Assert.Equal(3, _console.Count(l => l.type == LogType.Error));
    }

    /// <summary>
    /// The default "x" would come back if the migration had skipped the empty entry, so "{}" proves
    /// that the key was written.
    /// </summary>
    [Fact]
    public void AnEmptyLegacyBuddyListBecomesAnEmptyObject()
    {
        PutLegacy("App42Buddies", "");
        var service = Build();
        Assert.Equal("{}", service.GetString(Const.RECENT_BUDDIES_PREF, "x"));
    }

    [Fact]
    public void TearDownForgetsTheInstanceAndTheNextLookupRunsTheSetUpAgain()
    {
        var provider = NewService();
        Assert.Same(provider, provider.Get());
        Assert.True(provider.Exists());
        provider.TearDown();
        Assert.False(provider.Exists());
        // With its marker gone, the forced AI level is applied again by the next set-up. The
        // marker's return is the visible proof that Get ran the set-up a second time after
        // TearDown.
        Preferences.DeleteKey(Const.HARDCODE_AI_LEVEL);
        provider.Get();
        Assert.True(Preferences.HasKey(Const.HARDCODE_AI_LEVEL));
    }
}
