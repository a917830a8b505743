using Vantella.Core;
using Vantella.Service.Match;

namespace Vantella.Game.Tests.Match.Opponents;

/// <summary>Small card fixtures: cards by suit and value, seats with teams and taken points.</summary>
internal static class Cards
{
    public static Card Of(Enums.CardSuit suit, Enums.CardValue value) => new Card((int)suit * 10 + (int)value);

    public static Card B(Enums.CardValue v) => Of(Enums.CardSuit.Bastoni, v);
    public static Card C(Enums.CardValue v) => Of(Enums.CardSuit.Coppe, v);
    public static Card D(Enums.CardValue v) => Of(Enums.CardSuit.Denari, v);
    public static Card S(Enums.CardValue v) => Of(Enums.CardSuit.Spade, v);

    public static List<Card> None() => new List<Card>();

    public static List<string> NoWords() => new List<string>();

    /// <summary>Each signal word with a trump suit and the id of the undealt card it stands for; none for a word that names no card.</summary>
    public static TheoryData<string, Enums.CardSuit, int?> SignalWordCards() => new()
    {
        { "Asso", Enums.CardSuit.Denari, 20 },
        { "Tre", Enums.CardSuit.Coppe, 12 },
        { "Fermini", Enums.CardSuit.Spade, 34 },
        { "Fante", Enums.CardSuit.Coppe, 18 },
        { "Re", Enums.CardSuit.Bastoni, 9 },
        { "Vuoto", Enums.CardSuit.Bastoni, 11 },
        { "Vuoto", Enums.CardSuit.Denari, 1 },
        { "Carichi", Enums.CardSuit.Spade, 0 },
        { "Carichi", Enums.CardSuit.Bastoni, 10 },
        { "asso", Enums.CardSuit.Spade, null },
        { "", Enums.CardSuit.Spade, null },
    };

    /// <summary>Puts <paramref name="c"/> in <paramref name="owner"/>'s hand without dealing it.</summary>
    public static Card Held(this Card c, PlayerBase owner)
    {
        owner.Hand.Add(c);
        c.SetOwner(owner);
        return c;
    }

    /// <summary>Marks a table card as played by <paramref name="owner"/>.</summary>
    public static Card PlayedBy(this Card c, PlayerBase owner)
    {
        c.SetOwner(owner);
        return c;
    }

    /// <summary>Gives a seat taken cards worth exactly <paramref name="points"/>.</summary>
    public static void GiveTakenPoints(PlayerBase p, int points)
    {
        var values = new[] { Enums.CardValue.Asso, Enums.CardValue.Tre, Enums.CardValue.Re, Enums.CardValue.Cavallo, Enums.CardValue.Fante };
        var picked = new List<Enums.CardValue>();
        if (!Make(points, 0)) throw new ArgumentException("cannot make " + points + " points");
        foreach (var v in picked) p.Taken.Add(Of(Enums.CardSuit.Spade, v));

        bool Make(int left, int from)
        {
            if (left == 0) return true;
            for (int i = from; i < values.Length; i++)
            {
                int worth = Of(Enums.CardSuit.Spade, values[i]).Points;
                if (worth > left) continue;
                picked.Add(values[i]);
                if (Make(left - worth, i)) return true;
                picked.RemoveAt(picked.Count - 1);
            }
            return false;
        }
    }
}

/// <summary>A remote seat that has signalled a word (the word its newest card stands for).</summary>
internal sealed class SignallingSeat : HumanPlayer
{
    public SignallingSeat(string name, string? word) : base(name, name)
    {
        Emoticon = word;
    }
}
