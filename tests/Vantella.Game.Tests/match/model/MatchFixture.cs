using Vantella.Core;
using Vantella.Game.Tests.PlayerData.LocalData;
using Vantella.Game.Tests.PlayerData.User;
using Vantella.Platform.Engine;
using Vantella.Service.LocalData;
using Vantella.Service.Match;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Service;
using MatchModel = Vantella.Service.Match.Match;

namespace Vantella.Game.Tests.Match.Model;

/// <summary>A seat whose moves the test makes.</summary>
public sealed class TestSeat : PlayerBase
{
    public TestSeat(string id, Enums.PlayerType type = Enums.PlayerType.AI) : base(type, "Seat " + id, id, "") { }
    public int TimerEnded;
    public override void OnTimerEnded() => TimerEnded++;
    public bool Play(Card c) => TryPlayCard(c);
}

/// <summary>
/// A match of given seats (or of new test seats) with the single-player teams: one a seat, or seats across
/// the table together with four. Seat 0 is the user's.
/// </summary>
public class TestMatch : MatchModel
{
    public TestMatch(int players, Enums.MatchLength length = Enums.MatchLength.Single, Enums.MatchType type = Enums.MatchType.SinglePlayer)
        : this(type, length, Enumerable.Range(0, players)
            .Select(i => (PlayerBase)new TestSeat((i + 1).ToString(), i == 0 ? Enums.PlayerType.Me : Enums.PlayerType.AI))
            .ToArray())
    {
    }

    public TestMatch(Enums.MatchType type, params PlayerBase[] seats)
        : this(type, Enums.MatchLength.Single, seats)
    {
    }

    private TestMatch(Enums.MatchType type, Enums.MatchLength length, PlayerBase[] seats)
    {
        NumberOfPlayers = seats.Length;
        Type = type;
        Length = length;
        State = Enums.MatchState.Evaluate;
        LastMoveID = Const.InitialMoveID;
        for (int i = 0; i < seats.Length; i++)
        {
            seats[i].Index = i;
            Players.Add(seats[i]);
            if (seats[i] is AIBase bot) Bots.Add(bot);
        }
        Me = Players[0];
        if (seats.Length == 4)
        {
            AddTeam("Team 1", Players[0], Players[2]);
            AddTeam("Team 2", Players[1], Players[3]);
        }
        else
        {
            for (int i = 0; i < seats.Length; i++) AddTeam("Team " + (i + 1), Players[i]);
        }
    }

    private void AddTeam(string name, params PlayerBase[] members)
    {
        var team = new Team(name, members);
        foreach (PlayerBase p in members) p.Team = team;
        Teams.Add(team);
    }

    public TestSeat Seat(int i) => (TestSeat)Players[i];

    public override void UpdateBots(List<string> newBots) { }
}

/// <summary>
/// A headless engine with the match service and fakes of the neighbouring services registered.
/// Dispose cleans the running match so no handler leaks into the next test.
/// </summary>
public class MatchFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly MatchService Service;
    public readonly FakeLocalData LocalData = new();
    public readonly FakeUserData UserData = new();

    public MatchFixture()
    {
        Host = new HeadlessHost();
        Services.RemoveAll(false);
        GameRandom.Seed(1234);
        Service = new GameObject("MatchService").AddComponent<MatchService>();
        Services.Register<MatchService>(Service);
        Services.RegisterInstance<ILocalDataService>(LocalData);
        Services.RegisterInstance<IUserDataService>(UserData);
    }

    /// <summary>
    /// Steps one frame so that awaits started by the test itself resume through the engine's main-thread
    /// context rather than the test framework's, which would otherwise wait for them after the test.
    /// </summary>
    public void BindFrameContext() => Host.Step();

    /// <summary>Makes the match the running one without starting the flow.</summary>
    public TestMatch Run(TestMatch match)
    {
        BindFrameContext();
        Service.CurrentMatch = match;
        return match;
    }

    public virtual void Dispose()
    {
        Service.CurrentMatch?.Clean();
        Service.CurrentMatch = null;
        Services.RemoveAll(false);
        GameRandom.Reseed();
        Host.Dispose();
    }
}
