/*
 * Loads the real statistics scene in a headless engine and reads its rows back as text, percentage
 * and bar value. The constructor puts a fake player and a localization double into the static
 * service registry, Stats writes the player's numbers and Screen then loads the scene, so the
 * numbers have to be set before the screen is opened. Dispose empties the registry because it
 * outlives a single test instance. The percentage formula is also checked directly, without a
 * scene.
 */
using Vantella.Core;
using Vantella.Game.Tests.Match.Table;
using Vantella.Game.Tests.PlayerData.User;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Scenes;
using Vantella.Service.UserData;
using Zentaro.Localization;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Screens.Panels.Statistics;

public sealed class StatisticsScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeUserData _user = new();

    public StatisticsScreenTests()
    {
        Services.RegisterInstance<IUserDataService>(_user);
        Services.RegisterInstance<ILocalization>(new KeyLocalization());
    }

    public void Dispose()
    {
        Services.RemoveAll(false);
        _host.Dispose();
    }

    /// <summary>
    /// Gives each StatisticID an entry: an id missing from the arguments falls back to the default
    /// tuple and so to value 0. If an id is passed twice, the first value counts.
    /// </summary>
    private void Stats(params (StatisticID id, int value)[] values) =>
        _user.User.Statistics = Enum.GetValues<StatisticID>().Select(id => new Statistic { Id = id, Value = values.FirstOrDefault(v => v.id == id).value }).ToList();

    private StatisticsUIFiller Screen()
    {
        // Registration comes before the load by name, and the three frames let the load and the
        // filler's work finish before the root is looked up.
        StatisticsScene.Register();
        SceneManager.LoadSceneAsync(SceneConst.STATISTICS, LoadSceneMode.Additive);
        _host.StepFrames(3);
        return GameObject.Find(SceneConst.STATISTICS + "Root")!.GetComponent<StatisticsUIFiller>()!;
    }

    private static (string value, string percentage, float bar) Row(StatisticUI? row) => (row!.value!.text, row.percValue!.text, row.percSlider!.value);

    [Fact]
    public void WinsAreCountedPerTableSizeAndInAll()
    {
        Stats((StatisticID.SinglePlayed2, 4), (StatisticID.SingleWins2, 3));
        var screen = Screen();

        Assert.Equal(("3", "75%", 0.75f), Row(screen.singleWins2));
        Assert.Equal(("0", "0%", 0f), Row(screen.singleWins3));
        Assert.Equal(("0", "0%", 0f), Row(screen.singleWins4));
        Assert.Equal(("3", "75%", 0.75f), Row(screen.singleWinsTotal));
        // No multiplayer game was played, so the total to divide by is zero and the row has to
        // show 0% with an empty bar.
        Assert.Equal(("0", "0%", 0f), Row(screen.multiWinsTotal));
        Assert.Equal(("0", "0%", 0f), Row(screen.gamesMultiPoints));
    }

    /// <summary>
    /// The value is divided by games times perGame: 25 in 4 games of 10 is 25 / 40, which gives
    /// 62.5 with no rounding at this stage.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 1, 60.0)]
    [InlineData(25, 4, 10, 62.5)]
    [InlineData(1, 3, 1, 33.333333333333336)]
    public void PercentagesAreExact(int value, int games, int perGame, double expected)
    {
        Assert.Equal(expected, StatisticsUIFiller.Percentage(value, games, perGame), 12);
    }

    [Fact]
    public void PercentagesAreShownRoundedUpWhileTheBarKeepsTheirValue()
    {
        Stats((StatisticID.MultiPlayed2, 2), (StatisticID.MultiPlayed4, 1), (StatisticID.MultiWins4, 1),
            (StatisticID.MultiTrumps, 25), (StatisticID.MultiPlayed3, 1), (StatisticID.MultiCarichi, 12), (StatisticID.MultiPoints, 288));
        var screen = Screen();

        // 1 of 4 games, 25 trumps of 40, 12 of 32, 288 of 480.
        Assert.Equal(("1", "25%", 0.25f), Row(screen.multiWinsTotal));
        Assert.Equal(("1", "100%", 1f), Row(screen.multiWins4));
        Assert.Equal("63%", Row(screen.gamesMultiTrumps).percentage);
        Assert.Equal(("12", "38%"), (Row(screen.gamesMultiBigPoints).value, Row(screen.gamesMultiBigPoints).percentage));
        Assert.Equal(0.375f, Row(screen.gamesMultiBigPoints).bar, 4);
        Assert.Equal(("288", "60%", 0.6f), Row(screen.gamesMultiPoints));

        // One third tells rounding up from rounding to the nearest: 33.33 has to read 34%, where
        // the nearest would be 33%, while the slider keeps 0.333.
        var third = new GameObject("Row").AddComponent<StatisticUI>();
        third.value = new GameObject("V").AddComponent<Text>();
        third.percValue = new GameObject("P").AddComponent<Text>();
        third.percSlider = new GameObject("S").AddComponent<Slider>();
        third.Init(1, StatisticsUIFiller.Percentage(1, 3, 1));
        Assert.Equal("34%", third.percValue.text);
        Assert.Equal(0.333f, third.percSlider.value, 3);
    }
}
