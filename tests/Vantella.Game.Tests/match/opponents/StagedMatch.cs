using Vantella.Core;
using Vantella.Game.Tests.Match.Model;
using Vantella.Game.Tests.PlayerData.LocalData;
using Vantella.Platform.Engine;
using Vantella.Service.LocalData;
using Vantella.Service.Match;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Match.Opponents;

/// <summary>
/// A running match service (on a fresh headless engine, so console listeners go after it) with a game put in place by hand: seats, a stock with a chosen trump, hands,
/// the trick on the table and the memory of seen cards. No flow runs.
/// </summary>
internal sealed class StagedMatch : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameObject _holder = new("Match service");
    public MatchService Service { get; }
    public TestMatch Match { get; }
    public Deck Deck { get; } = new();
    public Card Trump => Deck.Trump!;

    public StagedMatch(params PlayerBase[] seats)
    {
        Services.RegisterInstance<ILocalDataService>(new FakeLocalData());
        Service = _holder.AddComponent<MatchService>();
        Services.Register<MatchService>(Service);
        Match = new TestMatch(Enums.MatchType.SinglePlayer, seats);
        Service.BeginHeadless(Match, Deck);
    }

    /// <summary>Makes the stock in value-id order with the given trump card last (it is dealt last).</summary>
    public void MakeStock(int trumpValueId)
    {
        var order = Enumerable.Range(0, 40).Select(v => new Card(v).ID).ToList();
        int trumpId = new Card(trumpValueId).ID;
        order.Remove(trumpId);
        order.Add(trumpId);
        Deck.InitFromJson(order.ToArray(), trumpId);
    }

    /// <summary>Takes the card out of the stock (the very object) and gives it to the seat's hand.</summary>
    public Card Give(PlayerBase seat, Enums.CardSuit suit, Enums.CardValue value)
    {
        Card c = Take(suit, value);
        return c.Held(seat);
    }

    /// <summary>Takes the card out of the stock and plays it to the trick for the seat.</summary>
    public Card Lead(PlayerBase seat, Enums.CardSuit suit, Enums.CardValue value)
    {
        Card c = Take(suit, value).PlayedBy(seat);
        Service.CardsOnTable.Add(c);
        Service.PlayedCards.Add(c);
        return c;
    }

    /// <summary>Empties the stock down to its last <paramref name="keep"/> cards (the trump stays last).</summary>
    public void LeaveInStock(int keep)
    {
        while (Deck.Cards.Count > keep) Deck.Cards.RemoveAt(0);
    }

    private Card Take(Enums.CardSuit suit, Enums.CardValue value)
    {
        Card c = Deck.Cards.Single(x => x.Suit == suit && x.Value == value);
        Deck.Cards.Remove(c);
        return c;
    }

    public void Dispose()
    {
        Match.Clean();
        Service.EndHeadless();
        Services.Remove<MatchService>(Service);
        Services.Remove<ILocalDataService>();
        EngineObject.DestroyImmediate(_holder);
        _host.Dispose();
    }
}

/// <summary>The levels with their choice reachable from a test.</summary>
internal sealed class TestMedium : MediumAI
{
    public TestMedium(string name) : base(name) { }
    public Card Choose(int otherPoints, int players) => ChooseCard(otherPoints, players);
}

internal sealed class TestHard : HardAI
{
    public TestHard(string name) : base(name) { }
    public TestHard(HumanPlayer person) : base(person) { }
    public Card Choose(int otherPoints, int players) => ChooseCard(otherPoints, players);
}
