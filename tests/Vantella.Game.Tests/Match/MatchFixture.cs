using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Service.LocalData;
using Vantella.Service.Match;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Service;
using MatchModel = Vantella.Service.Match.Match;

namespace Vantella.Game.Tests.Match;

/// <summary>A seat whose moves the test makes.</summary>
public sealed class TestSeat : PlayerBase
{
    public TestSeat(string id, Enums.PlayerType type = Enums.PlayerType.AI) : base(type, "Seat " + id, id, "") { }
    /// <summary>
    /// Counts the calls, so a test can tell one timeout from several.
    /// </summary>
    public int TimerEnded;
    public override void OnTimerEnded() => TimerEnded++;
    /// <summary>
    /// Exposes the base class's own attempt to play a card; the result tells whether it was
    /// accepted.
    /// </summary>
    public bool Play(Card c) => TryPlayCard(c);
}

/// <summary>A match made of given seats and teams.</summary>
public class TestMatch : MatchModel
{
    public TestMatch(int players, Enums.MatchLength length = Enums.MatchLength.Single, Enums.MatchType type = Enums.MatchType.SinglePlayer)
    {
        NumberOfPlayers = players;
        Type = type;
        Length = length;
        State = Enums.MatchState.Evaluate;
        LastMoveID = Const.InitialMoveID;
        // IDs start at 1 and indexes at 0: the first seat has ID "1", index 0 and is the local
        // player, the others are AI seats.
        for (int i = 0; i < players; i++)
            Players.Add(new TestSeat((i + 1).ToString(), i == 0 ? Enums.PlayerType.Me : Enums.PlayerType.AI) { Index = i });
        Me = Players[0];
        // With four players, opposite seats are partners: indexes 0 and 2 against 1 and 3. With
        // any other number each player is a team alone, so three players give three teams.
        if (players == 4)
        {
            AddTeam("Team 1", Players[0], Players[2]);
            AddTeam("Team 2", Players[1], Players[3]);
        }
        else
        {
            for (int i = 0; i < players; i++) AddTeam("Team " + (i + 1), Players[i]);
        }
    }

    private void AddTeam(string name, params PlayerBase[] members)
    {
        var team = new Team(name, members);
        // The link is kept both ways: the team holds its members and each member points back to
        // its team.
        foreach (PlayerBase p in members) p.Team = team;
        Teams.Add(team);
    }

    /// <summary>
    /// The cast holds because the constructor adds only TestSeat players; a test that puts another
    /// kind into Players cannot read it through here.
    /// </summary>
    public TestSeat Seat(int i) => (TestSeat)Players[i];

    /// <summary>
    /// Does nothing, so the seats stay those the constructor made.
    /// </summary>
    public override void UpdateBots(List<string> newBots) { }
}

public sealed class FakeLocalData : ILocalDataService
{
    /// <summary>
    /// Values are boxed under their key and unboxed by exact type: a key set with SetInt must be
    /// read with GetInt, as GetFloat on it would throw. A test can also fill or inspect this
    /// directly.
    /// </summary>
    public readonly Dictionary<string, object> Values = new();
    public int GetInt(string key, int defaultValue) => Values.TryGetValue(key, out var v) ? (int)v : defaultValue;
    public void SetInt(string key, int value) => Values[key] = value;
    public bool GetBool(string key, bool defaultValue) => Values.TryGetValue(key, out var v) ? (bool)v : defaultValue;
    public void SetBool(string key, bool value) => Values[key] = value;
    public string GetString(string key, string defaultValue) => Values.TryGetValue(key, out var v) ? (string)v : defaultValue;
    public void SetString(string key, string value) => Values[key] = value;
    public float GetFloat(string key, float defaultValue) => Values.TryGetValue(key, out var v) ? (float)v : defaultValue;
    public void SetFloat(string key, float value) => Values[key] = value;
    public DateTime GetDateTime(string key, DateTime defaultValue) => Values.TryGetValue(key, out var v) ? (DateTime)v : defaultValue;
    public void SetDateTime(string key, DateTime value) => Values[key] = value;
}

public sealed class FakeUserData : IUserDataService
{
    public VantellaUser User { get; set; } = new() { ID = "device-0123456789-abcdefghijklmnopqrstuvwxyz", Nickname = "Tester" };
    public bool EmoticonCompleted;
    public Task Init(IProgress<float> progress) => Task.CompletedTask;
    public string GetDisplayName() => User.Nickname ?? "";
    public string GetPicURL() => "-";
    /// <summary>
    /// Blank text and "-" both count as no ID; "-" is also what GetPicURL returns.
    /// </summary>
    public bool IsValidSocialID(string? socialId) => !string.IsNullOrWhiteSpace(socialId) && socialId != "-";
    public void SaveCachedUser() { }
    /// <summary>
    /// Each ID gets a new object, never null, with progress 100 or 0 by the one flag, so changes
    /// made to a returned achievement are not kept.
    /// </summary>
    public Achievement? GetAchievement(AchievementID id) => new() { ID = id, Progress = EmoticonCompleted ? 100 : 0 };
    public Buddy? GetRecentBuddy(string id) => null;
    public void ToggleFavouriteBuddy(string id) { }
    public void UpdateAchievement(AchievementID id) { }
    public void UpdateStatistic(StatisticID id, int valueToAdd) { }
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
        // Clears the static registry before the fakes go in, so a service left by an earlier test
        // cannot be found instead of them.
        Services.RemoveAll(false);
        // A fixed seed makes random draws repeat from run to run; Dispose reseeds so that later
        // tests do not inherit the sequence.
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
        // The frame is stepped before the assignment, so it passes without this match being
        // current.
        BindFrameContext();
        Service.CurrentMatch = match;
        return match;
    }

    public virtual void Dispose()
    {
        // The match is cleaned while the services and the host still exist, since both are torn
        // down below. The null check covers tests that never set a match.
        Service.CurrentMatch?.Clean();
        Service.CurrentMatch = null;
        Services.RemoveAll(false);
        GameRandom.Reseed();
        Host.Dispose();
    }
}
