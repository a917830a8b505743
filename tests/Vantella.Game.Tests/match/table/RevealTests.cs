/*
 * Tests the reveal that shows the partner's cards in a four-seat match, and how the table lays
 * itself out for different numbers of players. DealFour sets up the match and deck and sends the
 * deal to the table by hand, then waits until the match is back in Evaluate. The reveal tests open
 * the reveal from there, step the host's time and watch the match state, which stays at Animate
 * until the cards have returned. Waiting times are built from CardManager.SelectedAnimTime, so
 * they follow the animation speed in use.
 */
using System.Numerics;
using Vantella.Core;
using Vantella.Game.Tests.Match.Model;
using Vantella.Game.Tests.Match.Opponents;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;
using Vantella.Service.Match;

namespace Vantella.Game.Tests.Match.Table;

public sealed class RevealTests
{
    /// <summary>Builds the table for a four-seat match and deals three cards to every seat by hand.</summary>
    private static (TestMatch match, Deck deck) DealFour(TableWorld world, Enums.MatchType type)
    {
        var match = new TestMatch(4, type: type);
        world.Service.CurrentMatch = match;
        var deck = new Deck();
        deck.InitDeck();
        world.Table.OnDeckInitialized(deck);
        for (var round = 0; round < 3; round++)
            for (var seat = 0; seat < 4; seat++)
            {
                // Deals one card to each seat per round: round 1, seat 2 gets card 6. The cards
                // are read by index, so this loop itself takes none out of the deck.
                var card = deck.Cards[round * 4 + seat];
                var player = match.Seat(seat);
                player.Hand.Add(card);
                card.SetOwner(player);
                // The card is already in the hand, so Count - 1 is its own slot, 0 to 2.
                card.SetHandPosition(player.Hand.Count - 1);
                world.Table.OnCardPlayed(card, false, Enums.CardMovement.FromDeck);
            }
        // Returning only in Evaluate means that the tests start with the deal's animation
        // finished.
        Assert.True(world.Host.RunUntil(() => match.State == Enums.MatchState.Evaluate, 20f));
        return (match, deck);
    }

    [Fact]
    public void OnlineRevealSwapsTheTeamCardsAndClosesAfterTenSeconds()
    {
        using var world = new TableWorld();
        var t = CardManager.SelectedAnimTime;
        var (match, _) = DealFour(world, Enums.MatchType.MultiPlayer);
        var mine = world.Table.RemappedHandSockets[0].Hand.ToList();
        var partnerSlots = world.Table.RemappedHandSockets[2].cardPositions;

        world.Table.OnLookAtTeamCards();
        Assert.Equal(Enums.MatchState.Animate, match.State);
        // Opening takes two animation times; the extra 0.1 s steps past the end of the second.
        world.Host.StepSeconds(2f * t + 0.1f);
        Assert.True(world.Table.IsRevealOpen);
        // the user's first card lies on the partner's last slot, face down and small
        Assert.Equal(partnerSlots[2].position.X, mine[0].transform.position.X, 2);
        Assert.Equal(0.3f, mine[0].transform.localScale.X, 2);
        Assert.True(world.Table.backGroundImage!.gameObject.activeSelf);
        // online the reveal ends by itself: no label asks for a click
        Assert.False(world.Table.revealHint!.activeInHierarchy);

        // About 9.6 s after opening the reveal must still stand. The next step passes the
        // ten-second mark and adds two animation times for the cards to go back.
        world.Host.StepSeconds(9.5f);
        Assert.Equal(Enums.MatchState.Animate, match.State);
        world.Host.StepSeconds(0.6f + 2f * t + 0.1f);
        Assert.Equal(Enums.MatchState.Evaluate, match.State);
        Assert.False(world.Table.IsRevealOpen);
        // 0.6 is the normal scale of a card on the table, twice the 0.3 it has during the reveal.
        Assert.Equal(0.6f, mine[0].transform.localScale.X, 2);
        Assert.Equal(world.Table.RemappedHandSockets[0].cardPositions[0].position.X, mine[0].transform.position.X, 2);
        Assert.False(world.Table.backGroundImage!.gameObject.activeSelf);
    }

    [Fact]
    public void OfflineRevealWaitsForTheUserUnderALabelThatSaysAClickGoesOn()
    {
        using var world = new TableWorld();
        var (match, _) = DealFour(world, Enums.MatchType.SinglePlayer);
        var hint = world.Table.revealHint!;
        Assert.False(hint.activeInHierarchy);
        world.Table.OnLookAtTeamCards();
        world.Host.StepSeconds(0.3f);
        // not while the cards are still moving: a click then would not end the reveal
        Assert.False(hint.activeInHierarchy);
        // Three times as long as an online reveal lasts, so a timer that also ran offline would
        // have closed it by now.
        world.Host.StepSeconds(30f);
        Assert.Equal(Enums.MatchState.Animate, match.State);
        Assert.True(world.Table.IsRevealOpen);
        Assert.True(hint.activeInHierarchy);
        Assert.Equal("match_reveal_hint", hint.GetComponent<Text>()!.text);
        // above the dimming layer, in the middle of the table, clear of every card
        var corners = new Vector3[4];
        ((RectTransform)hint.transform).GetWorldCorners(corners);
        // Only visible views whose card is in a player's hand are compared; the deck and the trump
        // are not part of this check.
        foreach (var view in world.Table.CardControllers.Where(v => v.gameObject.activeInHierarchy && match.Players.Any(p => p.Hand.Contains(v.Card!))))
        {
            // the card's rectangle on the canvas (100 canvas units a world unit), turned with the card
            var at = RenderPipeline.worldCamera.WorldToCanvas(view.transform.position);
            // The collider size is in the card's own units, so it is multiplied by the scale and
            // by 100: a width of 1 at scale 0.6 covers 60 canvas units.
            var size = view.GetComponent<BoxCollider2D>()!.size * view.transform.localScale.X * 100f;
            // The sine is near 1 for a card turned by 90 or 270 degrees and near 0 for an upright
            // or upside-down one. Width and height change places only in the first case.
            var across = MathF.Abs(MathF.Sin(view.transform.eulerAngles.Z * MathF.PI / 180f)) > 0.5f;
            var half = (across ? new Vector2(size.Y, size.X) : size) / 2f;
            // Two upright rectangles are apart as soon as they miss each other on one axis.
            // Corners 0 and 2 give the label's lowest and highest X and Y.
            var apart = at.X + half.X < corners[0].X || at.X - half.X > corners[2].X || at.Y + half.Y < corners[0].Y || at.Y - half.Y > corners[2].Y;
            Assert.True(apart, view.Card + " lies under the label");
        }
        // The label must go at once, while the cards still need time to travel back.
        world.Table.OnUndoLookAtTeamCards();
        Assert.False(hint.activeInHierarchy);
        Assert.True(world.Host.RunUntil(() => match.State == Enums.MatchState.Evaluate, 5f));
    }

    [Fact]
    public void TapsOnTheDimmingLayerEndTheRevealOnlyOnceItIsOpen()
    {
        using var world = new TableWorld();
        var t = CardManager.SelectedAnimTime;
        var (match, _) = DealFour(world, Enums.MatchType.SinglePlayer);
        var tap = world.Table.backGroundImage!.GetComponent<DimmingLayerTap>()!;
        world.Table.OnLookAtTeamCards();
        world.Host.StepSeconds(0.5f);
        // a tap during the opening animation does not end a reveal that is not shown yet
        tap.OnPointerClick(new PointerEventData());
        world.Host.StepSeconds(2f * t + 0.3f);
        Assert.True(world.Table.IsRevealOpen);
        Assert.Equal(Enums.MatchState.Animate, match.State);

        // a double tap ends the reveal once: the state, back at Evaluate, is not taken again
        tap.OnPointerClick(new PointerEventData());
        world.Host.StepSeconds(0.1f);
        tap.OnPointerClick(new PointerEventData());
        Assert.True(world.Host.RunUntil(() => match.State == Enums.MatchState.Evaluate, 5f));
        // the flow goes on and the table animates its next batch: nothing hands the state back early
        match.State = Enums.MatchState.Animate;
        // Three animation times outlast the closing, so a second closing started by the double tap
        // would have reset the state by then.
        world.Host.StepSeconds(3f * t);
        Assert.Equal(Enums.MatchState.Animate, match.State);
    }

    /// <summary>
    /// The seat says whose middle card is clicked, at the place where the reveal has moved it; -1
    /// picks a point on the felt instead.
    /// </summary>
    [Theory]
    [InlineData("the user's own card, raised onto the partner's place", 0)]
    [InlineData("the partner's card, raised onto the user's place", 2)]
    [InlineData("the dimmed felt between the cards", -1)]
    public void AClickAnywhereEndsTheOfflineRevealOnce(string what, int seat)
    {
        using var world = new TableWorld();
        var t = CardManager.SelectedAnimTime;
        var (match, _) = DealFour(world, Enums.MatchType.SinglePlayer);
        // the user's turn: their cards take clicks
        foreach (var v in world.Table.RemappedHandSockets[0].Hand) v.EnableInput();
        var played = new List<Card>();
        // The event is static, so the handler is removed in the finally block. Writing played.Add
        // again there works because delegates with the same target and method are equal.
        CardController.OnSelectionMade += played.Add;
        try
        {
            world.Table.OnLookAtTeamCards();
            world.Host.StepSeconds(2f * t + 0.3f);
            Assert.True(world.Table.IsRevealOpen);

            var at = seat >= 0
                ? RenderPipeline.worldCamera.WorldToCanvas(world.Table.RemappedHandSockets[seat].Hand[1].transform.position)
                : new Vector2(ScreenViewport.ReferenceWidth / 2f, ScreenViewport.ReferenceHeight * 0.62f);
            PointerInput.Click(at);
            world.Host.StepSeconds(0.05f);
            Assert.False(world.Table.IsRevealOpen, what + " did not end the reveal");
            // The second click hits the same spot while the cards are on their way back. The
            // user's cards had input enabled before the reveal, so the empty list at the end shows
            // that neither click played one.
            PointerInput.Click(at);
            Assert.True(world.Host.RunUntil(() => match.State == Enums.MatchState.Evaluate, 5f), what);
            Assert.Empty(played);
        }
        finally
        {
            CardController.OnSelectionMade -= played.Add;
        }
    }

    /// <summary>
    /// Uses one table for two matches in a row, so whatever the four-seat match left on seats 1 and
    /// 3 has to be cleared when the second deck is set up.
    /// </summary>
    [Fact]
    public void ASmallerTableAfterAFullOneShowsNothingOnTheSeatsLeftEmpty()
    {
        using var world = new TableWorld();
        DealFour(world, Enums.MatchType.SinglePlayer);
        var seats = world.Table.handSockets;
        Assert.All(seats, s => Assert.True(s.playerData!.activeSelf));
        // the last seat's player was about to move, and the seats showed points
        seats[3].EnableTurnUI(false, new TestMatch(4).Seat(3));
        world.Host.StepSeconds(0.2f);
        foreach (var seat in seats) seat.EnablePointsUI();

        var match = new TestMatch(2);
        world.Service.CurrentMatch = match;
        var deck = new Deck();
        deck.InitDeck();
        world.Table.OnDeckInitialized(deck);
        // scene seats 1 and 3 sit empty with two players: no name, picture, points or turn marking
        Assert.False(seats[1].playerData!.activeSelf);
        Assert.False(seats[3].playerData!.activeSelf);
        Assert.All(seats, s => Assert.False(s.points!.gameObject.activeSelf));
        // White at scale 1 is how the picture's background looks without the turn marking that was
        // switched on above.
        Assert.Equal(Color.white, seats[3].userIconBG!.color);
        Assert.Equal(1f, seats[3].userIconBG!.transform.localScale.X, 3);
        Assert.True(seats[0].playerData!.activeSelf && seats[2].playerData!.activeSelf);
    }

    [Fact]
    public void FourSeatsUseEverySceneSeatAndTheSecondDeckPlace()
    {
        using var world = new TableWorld();
        DealFour(world, Enums.MatchType.SinglePlayer);
        Assert.Equal(world.Table.handSockets, world.Table.RemappedHandSockets);
        var place = world.Table.deckTransforms[1].position;
        // X and Y come from the scene's place for the deck, while Z is expected to be 100 whatever
        // the place itself holds.
        Assert.Equal(new Vector3(place.X, place.Y, 100f), world.Table.DeckPosition);
    }

    [Fact]
    public void PlayedCardsTiltByAWholeNumberOfDegreesOnlyWithRotationOn()
    {
        // Each setting gets a table world of its own, with the preference written as that world is
        // created.
        foreach (var rotate in new[] { false, true })
        {
            using var world = new TableWorld(l => l.SetBool(Const.CARD_ROTATION_PREF, rotate));
            var (match, _) = DealFour(world, Enums.MatchType.SinglePlayer);
            var seat = match.Seat(1);
            var card = seat.Hand[0];
            seat.Hand.Remove(card);
            // The order in the trick is set before the table is told of the card, because the
            // view's drawing order checked below follows from it.
            seat.Order = 2;
            world.Table.OnCardPlayed(card, false, Enums.CardMovement.OnTable);
            Assert.True(world.Host.RunUntil(() => match.State == Enums.MatchState.Evaluate, 5f));
            var view = world.Table.CardControllers.First(v => v.Card == card);
            var socket = Rotations.Normalize(world.Table.playedCardSockets[1].eulerAngles.Z);
            var z = Rotations.Normalize(view.transform.eulerAngles.Z);
            // Brings the difference into the range from -180 up to 180, so a tilt across zero
            // stays small: 2 against 358 gives 544 % 360 - 180 = 4, not -356.
            var diff = ((z - socket + 540f) % 360f) - 180f;
            // Tilts from -5 to 4 degrees are accepted, with 0.01 to spare for rounding; the check
            // after it demands a whole number.
            if (rotate) Assert.InRange(diff, -5.01f, 4.01f);
            else Assert.Equal(0f, diff, 2);
            Assert.Equal(MathF.Round(diff), diff, 1);
            Assert.Equal(4, view.Order); // second of the trick: 2 * 2
            Assert.Equal(0.6f, view.transform.localScale.X, 2);
        }
    }
}
