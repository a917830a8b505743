using System.Numerics;
using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using Vantella.Service.Match;

namespace Vantella.Game.Tests.Match.Table;

/// <summary>
/// The table's geometry through whole games: every corner index of a full trick stays clear of the
/// cards drawn above it, the hands, the seat pictures and the trump lie on the felt, and the running
/// points stay clear of every card.
/// </summary>
public sealed class TableLayoutTests
{
    /// <summary>A corner index (rank over suit) in a card's own units: a quarter of its width and height.</summary>
    private static readonly Vector2 IndexSize = new(TableLayout.CardSize.X / 4f, TableLayout.CardSize.Y / 4f);
    /// <summary>The largest turn marking scales the seat frame by this.</summary>
    private const float TurnScale = 1.1f;

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TrickIndexesStayVisibleAndEverythingLiesOnTheFelt(int players)
    {
        using var world = new TableWorld(l =>
        {
            l.SetInt(Const.ANIMATIONS_PREF, 2);
            l.SetBool(Const.SHOW_POINTS_PREF, true);
        });
        var trick = new List<Card>();
        var fullAt = -1f;
        var checkedTricks = 0;
        var checkedTurns = 0;
        var trumpChecked = false;
        var problems = new List<string>();
        void OnCard(Card c, bool last, Enums.CardMovement m)
        {
            if (m != Enums.CardMovement.OnTable) return;
            if (trick.Count == players) trick.Clear();
            trick.Add(c);
            if (trick.Count == players) fullAt = Time.time;
        }
        PlayerBase.OnCardPlayed += OnCard;
        try
        {
            world.Start(players);
            var done = world.PlayToTheEnd(view =>
            {
                CheckOnFelt(world.Table, world.Service.CurrentMatch!, problems, ref trumpChecked);
                CheckPoints(world.Table, problems);
                checkedTurns++;
                PointerInput.Click(TableWorld.CanvasPointOf(view));
            }, eachFrame: () =>
            {
                // The full trick lies still for one animation time once its last card has landed.
                if (fullAt < 0 || Time.time <= fullAt + CardManager.SelectedAnimTime * 1.2f) return;
                CheckTrick(world.Table, trick, problems);
                fullAt = -1;
                checkedTricks++;
            });
            Assert.True(done, "the game did not reach its end");
        }
        finally
        {
            PlayerBase.OnCardPlayed -= OnCard;
        }
        Assert.True(checkedTricks >= 40 / players, $"only {checkedTricks} full tricks were looked at");
        Assert.True(checkedTurns > 0 && trumpChecked, "the hands and the trump were not looked at");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(20)));
    }

    [Fact]
    public void TheDeckCounterSitsOnAPlateInTheBacksMedalColourThatFadesWithIt()
    {
        using var world = new TableWorld(l => l.SetInt(Const.ANIMATIONS_PREF, 2));
        world.Start(2);
        world.Host.StepSeconds(1f);
        var deck = world.Table.Deck!;
        var plate = deck.counterPlate!;
        var counter = deck.cardCounter!;
        var style = Vantella.Screens.UIServices.DeckStyle.For(Zentaro.Tamboro.Service.Services.Get<Vantella.Screens.UIServices.IDecksService>().SelectedGraphic.name);

        Assert.Equal(counter.transform.position, plate.transform.position);
        Assert.Equal((style.BackA.Red / 255f, style.BackA.Green / 255f, style.BackA.Blue / 255f), (plate.color.r, plate.color.g, plate.color.b));
        Assert.Equal(1f, plate.color.a);
        // drawn under the digits, and wide enough to take all of them
        Assert.True(plate.transform.GetSiblingIndex() < counter.transform.GetSiblingIndex());
        Assert.True(((RectTransform)plate.transform).sizeDelta.X >= Platform.UI.UiFonts.MeasureWidth("40", counter.fontSize) + 10f);

        // the last card leaves: the plate goes with the number
        var fade = deck.UpdateCounter(1);
        fade.Play();
        world.Host.StepSeconds(0.5f);
        Assert.Equal(0f, counter.color.a);
        Assert.Equal(0f, plate.color.a);
    }

    /// <summary>
    /// A won trick's cards fly from every seat's played place to the winner's collected place, and never over the
    /// buttons on the table (the game menu, the emoticons); each card keeps one of the two turns of its flight.
    /// </summary>
    [Fact]
    public void WonTricksFlyClearOfTheMenuAndTheEmoticonButtons()
    {
        var buttons = new[] { ("the menu", Vantella.Scenes.ShellLayout.InMatch.SettingsButton), ("the emoticons", Vantella.Scenes.ShellLayout.InMatch.EmojiButton) }
            .Select(b => (b.Item1, Rect.MinMaxRect(b.Item2.at.X - b.Item2.size.X / 2, b.Item2.at.Y - b.Item2.size.Y / 2, b.Item2.at.X + b.Item2.size.X / 2, b.Item2.at.Y + b.Item2.size.Y / 2)))
            .ToList();
        var card = TableLayout.CardSize * TableLayout.CardScale * 100f;
        Vector2 Canvas(Vector3 world) => new(world.X * 100f + 540f, world.Y * 100f + 960f);
        foreach (var from in TableLayout.Seats)
            foreach (var to in TableLayout.Seats)
                for (var step = 0; step <= 100; step++)
                {
                    var at = Vector2.Lerp(Canvas(from.Played), Canvas(to.Collected), step / 100f);
                    foreach (var turn in new[] { from.PlayedRotation, to.CollectedRotation })
                    {
                        var half = (MathF.Abs(MathF.Sin(turn * MathF.PI / 180f)) > 0.5f ? new Vector2(card.Y, card.X) : card) / 2f;
                        var box = Rect.MinMaxRect(at.X - half.X, at.Y - half.Y, at.X + half.X, at.Y + half.Y);
                        foreach (var (name, button) in buttons)
                            Assert.False(box.Overlaps(button), $"a card going from {from.Played} to {to.Collected} passes over {name} at {at}");
                    }
                }
    }

    private static void CheckTrick(CardManager table, List<Card> trick, List<string> problems)
    {
        var views = trick.Select(c => table.CardControllers.First(v => v.Card == c)).ToList();
        foreach (var below in views)
            foreach (var above in views.Where(v => v != below && v.Order > below.Order))
                foreach (var corner in IndexCorners(below))
                    if (corner.Any(p => Covers(above, p)))
                        problems.Add($"{above.Card} covers a corner index of {below.Card} (orders {above.Order} over {below.Order})");
    }

    private static void CheckOnFelt(CardManager table, Vantella.Service.Match.Match match, List<string> problems, ref bool trumpChecked)
    {
        var felt = TableLayout.Felt;
        foreach (var seat in table.RemappedHandSockets)
            foreach (var view in seat.Hand)
                if (!Outline(view).All(felt.Contains))
                    problems.Add($"{view.Card} in a hand at {view.transform.position} leaves the felt");
        var trump = table.TrumpController;
        // While cards are left to draw the trump lies crosswise under the deck.
        if (trump != null && table.Deck?.deckFrame != null && table.Deck.deckFrame.gameObject.activeSelf && match.Players.All(p => !p.Hand.Contains(trump.Card!)))
        {
            trumpChecked = true;
            if (!Outline(trump).All(felt.Contains)) problems.Add($"the trump at {trump.transform.position} leaves the felt");
        }
        var camera = RenderPipeline.worldCamera;
        var low = camera.WorldToCanvas(new Vector3(felt.xMin, felt.yMin, 0));
        var high = camera.WorldToCanvas(new Vector3(felt.xMax, felt.yMax, 0));
        var feltOnCanvas = Rect.MinMaxRect(low.X, low.Y, high.X, high.Y);
        for (var i = 0; i < table.RemappedHandSockets.Count; i++)
        {
            var frame = table.RemappedHandSockets[i].userIconBG!;
            var centre = new Vector2(frame.transform.position.X, frame.transform.position.Y);
            var half = frame.rectTransform.sizeDelta * TurnScale / 2f;
            if (!feltOnCanvas.Contains(centre - half) || !feltOnCanvas.Contains(centre + half))
                problems.Add($"the picture of seat {i} at {centre} leaves the felt {feltOnCanvas}");
        }
    }

    /// <summary>Every running points label shown is clear of every card on the table (the hands, the deck, the trump, the trick).</summary>
    private static void CheckPoints(CardManager table, List<string> problems)
    {
        var camera = RenderPipeline.worldCamera;
        var labels = table.RemappedHandSockets.Select((seat, i) => (seat.points!, i)).Where(l => l.Item1.gameObject.activeInHierarchy).ToList();
        if (labels.Count == 0) problems.Add("no points are shown");
        foreach (var (label, seat) in labels)
        {
            var corners = new Vector3[4];
            label.rectTransform.GetWorldCorners(corners);
            var box = Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
            foreach (var view in table.CardControllers.Where(v => v.gameObject.activeInHierarchy))
            {
                var outline = Outline(view).Select(p => camera.WorldToCanvas(new Vector3(p.X, p.Y, 0))).ToArray();
                var card = Rect.MinMaxRect(outline.Min(p => p.X), outline.Min(p => p.Y), outline.Max(p => p.X), outline.Max(p => p.Y));
                if (card.Overlaps(box)) problems.Add($"the points of seat {seat} at {box} lie on {view.Card} at {card}");
            }
        }
    }

    /// <summary>The four corners of a card view on the table.</summary>
    private static Vector2[] Outline(CardController view)
    {
        var h = TableLayout.CardSize / 2f;
        return new[] { new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y) }
            .Select(p => ToWorld(view, p)).ToArray();
    }

    /// <summary>Points over the two corner indexes of a card (top left and bottom right of its face).</summary>
    private static IEnumerable<Vector2[]> IndexCorners(CardController view)
    {
        var h = TableLayout.CardSize / 2f;
        foreach (var (from, sign) in new[] { (new Vector2(-h.X, h.Y), new Vector2(1, -1)), (new Vector2(h.X, -h.Y), new Vector2(-1, 1)) })
        {
            var points = new List<Vector2>();
            for (var i = 0; i <= 5; i++)
                for (var j = 0; j <= 5; j++)
                    points.Add(ToWorld(view, from + sign * new Vector2(IndexSize.X * i / 5f, IndexSize.Y * j / 5f)));
            yield return points.ToArray();
        }
    }

    private static Vector2 ToWorld(CardController view, Vector2 local)
    {
        var t = view.transform;
        var angle = t.eulerAngles.Z * MathF.PI / 180f;
        var p = local * t.localScale.X;
        var turned = new Vector2(p.X * MathF.Cos(angle) - p.Y * MathF.Sin(angle), p.X * MathF.Sin(angle) + p.Y * MathF.Cos(angle));
        return new Vector2(t.position.X, t.position.Y) + turned;
    }

    private static bool Covers(CardController view, Vector2 world)
    {
        var t = view.transform;
        var angle = -t.eulerAngles.Z * MathF.PI / 180f;
        var d = (world - new Vector2(t.position.X, t.position.Y)) / t.localScale.X;
        var local = new Vector2(d.X * MathF.Cos(angle) - d.Y * MathF.Sin(angle), d.X * MathF.Sin(angle) + d.Y * MathF.Cos(angle));
        var h = TableLayout.CardSize / 2f;
        return MathF.Abs(local.X) < h.X && MathF.Abs(local.Y) < h.Y;
    }
}
