/*
 * Checks how the player's own leaderboard row is worked out from the user data and a list of rows,
 * and how a cell prints a row. Rows and Player build the input and GetOwnEntry is called on it
 * directly, without a scene. The position comes from finding the user's id in the list, while the
 * value comes from the user's own stored score for that board.
 */
using Vantella.Core;
using Vantella.Game.Tests.PlayerData.User;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Service.OnlineData;
using Vantella.Service.UserData;

namespace Vantella.Game.Tests.Screens.Panels.Leaderboard;

public sealed class LeaderboardOwnRowTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Positions count from 1 and scores fall by 10 per row down to lastScore: Rows(3) gives 470,
    /// 460 and 450.
    /// </summary>
    private static List<LeaderboardEntryData> Rows(int count, long lastScore = 450, Func<int, string>? idOf = null) =>
        Enumerable.Range(0, count).Select(i => new LeaderboardEntryData((i + 1).ToString(), "player " + i, lastScore + (count - 1 - i) * 10, "-")
        {
            UserId = idOf?.Invoke(i) ?? "id-" + i,
        }).ToList();

    private static FakeUserData Player(long singlePlayerPoints)
    {
        var data = new FakeUserData();
        data.User.Scores = new List<Score>
        {
            new() { LeaderboardType = LeaderboardType.SinglePlayer, Points = singlePlayerPoints },
            new() { LeaderboardType = LeaderboardType.Multiplayer, Points = 7 },
        };
        return data;
    }

    [Fact]
    public void APlayerOutsideAFullListReadsAsTheRowCountAndAPlus()
    {
        var own = LeaderboardUIFiller.GetOwnEntry(Player(300), LeaderboardType.SinglePlayer, Rows(100));
        Assert.Equal("100+ ", own.Position);
        Assert.Equal(300, own.Value);
        Assert.Equal("Tester", own.Username);
        Assert.Equal("-", own.UserIconURL);
    }

    [Fact]
    public void APlayerInTheListIsRankedByItsIdEvenUnderAnotherName()
    {
        var player = Player(900);
        // Index 2 gets the player's id, hence position "3". The name is then changed, so a match
        // by name would fail.
        var rows = Rows(10, idOf: i => i == 2 ? player.User.ID : "id-" + i);
        rows[2].Username = "Someone Else";

        var own = LeaderboardUIFiller.GetOwnEntry(player, LeaderboardType.SinglePlayer, rows);

        Assert.Equal("3", own.Position);
        // The stored 900 is expected, not the 520 that the matching row carries (450 + 7 * 10).
        Assert.Equal(900, own.Value);
    }

    [Fact]
    public void ASignedInPlayerShowsTheSocialNameAndStillFindsItsRow()
    {
        var player = Player(900);
        player.User.FacebookProfile = new SocialProfile { SocialId = "fb-1", SocialName = "Ada Lovelace", SocialPic = "https://pics/ada.png" };
        var rows = Rows(5, idOf: i => i == 0 ? player.User.ID : "id-" + i);
        rows[0].Username = "Ada Lovelace";

        var own = LeaderboardUIFiller.GetOwnEntry(player, LeaderboardType.SinglePlayer, rows);

        Assert.Equal("Ada Lovelace", own.Username);
        Assert.Equal("https://pics/ada.png", own.UserIconURL);
        Assert.Equal("1", own.Position);
    }

    [Fact]
    public void AnEmptyListGivesNoRank()
    {
        var own = LeaderboardUIFiller.GetOwnEntry(Player(50), LeaderboardType.Multiplayer, new List<LeaderboardEntryData>());
        // With no rows the position is empty rather than "0+ ".
        Assert.Equal("", own.Position);
        Assert.Equal(7, own.Value);
        // The player has no score stored for this board, so the value falls back to 0.
        Assert.Equal(0, LeaderboardUIFiller.GetOwnEntry(Player(50), LeaderboardType.Lucky, Rows(3)).Value);
    }

    [Fact]
    public void ARowShowsItsRankWithTheDegreeSign()
    {
        var row = new GameObject("Row");
        row.AddComponent<RectTransform>();
        var cell = row.AddComponent<LeaderboardCellView>();
        cell.position = new GameObject("P", row.transform).AddComponent<Text>();
        cell.username = new GameObject("N", row.transform).AddComponent<Text>();
        cell.value = new GameObject("V", row.transform).AddComponent<Text>();
        cell.userIcon = new GameObject("I", row.transform).AddComponent<Image>();

        cell.SetData(new LeaderboardEntryData("100+ ", "Tester", 300, "-"));
        // The cell only appends the sign; the space before it is the one that ends "100+ ".
        Assert.Equal("100+ \u00b0", cell.position.text);
        Assert.Equal("300", cell.value.text);
        Assert.True(cell.PictureLoad!.IsCompletedSuccessfully);

        // Cells are reused, so data of another type must wipe the previous row's texts instead of
        // leaving "Tester" and 300 on show.
        cell.SetData(new NotARow());
        Assert.Equal("\u00b0", cell.position.text);
        Assert.Equal("", cell.username.text);
    }

    private sealed class NotARow : BaseScrollData
    {
    }
}
