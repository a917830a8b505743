/*
 * Plays games on a headless table and checks what the player would see and be able to do. Each
 * test builds a TableWorld, with preferences set up front where needed, starts a match and then
 * advances the host's frames until a condition holds. The conditions passed to RunUntil often
 * drive the game as well, clicking a card whenever the match waits in the Evaluate state. Settled
 * results are then compared between the match's data and the table's views, labels and tweens.
 */
using System.Numerics;
using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;
using Vantella.Screens.UIServices;
using Vantella.Service.Match;

namespace Vantella.Game.Tests.Match.Table;

public sealed class TableTests
{
    /// <summary>
    /// A null setting writes no preference and must give the same time as 1, while 7 must give the
    /// same time as 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 0.75f)]
    [InlineData(null, 0.75f)]
    [InlineData(2, 0.5f)]
    [InlineData(7, 0.5f)]
    public void AnimationSettingPicksTheAnimationTime(int? setting, float expected)
    {
        using var world = new TableWorld(l => { if (setting != null) l.SetInt(Const.ANIMATIONS_PREF, setting.Value); });
        Assert.Equal(expected, CardManager.SelectedAnimTime);
    }

    [Fact]
    public void FirstDealOfTwoSeatsIsOneStaggeredBatchThenTheTrumpReveal()
    {
        using var world = new TableWorld();
        var t = CardManager.SelectedAnimTime;
        var botCards = new List<(int seat, string word)>();
        void OnBot(int seat, string word) => botCards.Add((seat, word));
        // Subscribed before Start so that the first card dealt to the opponent is already
        // recorded.
        CardLayout.OnBotCardAdded += OnBot;
        world.Start(2);
        var match = world.Service.CurrentMatch!;
        // Six deal sounds are three cards for each of two seats.
        Assert.True(world.Host.RunUntil(() => world.Sound.Played.Count(p => p.id == SoundId.Deal) == 6, 10f));
        var deals = world.Sound.Played.Where(p => p.id == SoundId.Deal).Select(p => p.at).ToList();
        // Cards start a third of the animation time apart, so they overlap in flight: with t =
        // 0.75 the gap is 0.25 s, give or take 0.02 s.
        for (var i = 1; i < 6; i++) Assert.InRange(deals[i] - deals[i - 1], t / 3f - 0.02f, t / 3f + 0.02f);
        Assert.Equal(Enums.MatchState.Animate, match.State);

        // Deal (last card starts at 5/3 T and moves for T), then the two trump steps of T each.
        var end = deals[0] + 5f * t / 3f + t + 2f * t;
        // With t = 0.75 the end comes 1.25 + 0.75 + 1.5 = 3.5 s after the first deal sound.
        // Looking just before it and again within the next second pins the switch to Evaluate to
        // the end of the trump reveal, not of the deal.
        world.Host.RunUntil(() => Time.time >= end - 0.05f, 10f);
        Assert.Equal(Enums.MatchState.Animate, match.State);
        Assert.True(world.Host.RunUntil(() => match.State == Enums.MatchState.Evaluate, 1f));

        var trump = world.Table.TrumpController!;
        var deck = world.Table.DeckPosition;
        Assert.Equal(deck.X - 0.5f, trump.transform.position.X, 3);
        Assert.Equal(deck.Y, trump.transform.position.Y, 3);
        Assert.Equal(90f, Rotations.Normalize(trump.transform.eulerAngles.Z), 1);
        Assert.True(trump.body!.isFacingViewer);

        // Two seats use scene seats 0 and 2; each holds three views; the deck shows what is left.
        Assert.Same(world.Table.handSockets[2], world.Table.RemappedHandSockets[1]);
        Assert.All(world.Table.RemappedHandSockets, s => Assert.Equal(3, s.Hand.Count));
        // The expected number is 34, so the trump already turned up still counts as part of the
        // deck.
        Assert.Equal((40 - 6).ToString(), world.Table.Deck!.CounterText);
        // the user's cards face up at hand size, the opponent's face down and small
        Assert.All(world.Table.RemappedHandSockets[0].Hand, v => Assert.True(v.body!.isVisible));
        Assert.All(world.Table.RemappedHandSockets[1].Hand, v =>
        {
            Assert.False(v.body!.isVisible);
            Assert.Equal(0.3f, v.transform.localScale.X, 3);
        });
        CardLayout.OnBotCardAdded -= OnBot;
        // the opponent's three cards are announced, the user's are not
        Assert.Equal(new[] { 1, 1, 1 }, botCards.Select(b => b.seat));
        Assert.All(botCards, b => Assert.NotNull(b.word));
        // single player: no names, and the pictures open no actions menu
        Assert.All(world.Table.RemappedHandSockets, s =>
        {
            Assert.Equal("", s.userName!.text);
            Assert.False(s.userIconButton!.interactable);
            Assert.True(s.playerData!.activeSelf);
        });
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void AWholeGameIsPlayedByClickingTheUsersCards(int players)
    {
        using var world = new TableWorld(l => l.SetInt(Const.ANIMATIONS_PREF, 2));
        // Collects the match state at the moment each turn is announced; a turn announced while
        // the table still animates would show up here as another state.
        var statesAtTurns = new List<Enums.MatchState>();
        MatchService.OnTurnStarted += OnTurn;
        void OnTurn(PlayerBase p) => statesAtTurns.Add(world.Service.CurrentMatch!.State);
        try
        {
            world.Start(players);
            var clicks = 0;
            var done = world.PlayToTheEnd(view =>
            {
                var at = TableWorld.CanvasPointOf(view);
                // three seats: the cards are dragged and released over themselves; otherwise tapped
                if (players == 3) PointerInput.Drag(at + new Vector2(0, -60), at);
                else PointerInput.Click(at);
                clicks++;
            });
            Assert.True(done, "the game did not reach its end");
            // The user plays 20 cards with two seats and 10 with four. Three seats cannot share 40
            // cards evenly, so each gets 13 and 39 are played.
            Assert.Equal(players == 3 ? 13 : 40 / players, clicks);
            Assert.All(statesAtTurns, s => Assert.Equal(Enums.MatchState.Evaluate, s));
            Assert.Empty(world.Errors);
        }
        finally
        {
            // The event belongs to the type, not to this world, so a handler left on it would
            // still be called during later tests.
            MatchService.OnTurnStarted -= OnTurn;
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void RunningPointsFollowTheTricksWhenTheUserAskedForThem(int players)
    {
        using var world = new TableWorld(l =>
        {
            l.SetInt(Const.ANIMATIONS_PREF, 2);
            l.SetBool(Const.SHOW_POINTS_PREF, true);
        });
        world.Start(players);
        var match = world.Service.CurrentMatch!;
        // This condition runs the game as it is polled: it stops at the end panel, closes an open
        // reveal of the team's cards, and otherwise clicks a playable card of the user. It returns
        // true only for the end panel, so the 400 s limit covers the whole game.
        var done = world.Host.RunUntil(() =>
        {
            if (world.Navigator.Opened.Any(o => o.panel == SceneConst.END_MATCH)) return true;
            if (match.State == Enums.MatchState.Animate && world.Table.IsRevealOpen) world.Table.OnUndoLookAtTeamCards();
            var view = world.Table.CardControllers.FirstOrDefault(v => v.InputEnabled && match.Me!.Hand.Contains(v.Card!));
            if (view != null && match.State == Enums.MatchState.Evaluate) PointerInput.Click(TableWorld.CanvasPointOf(view));
            return false;
        }, 400f);
        Assert.True(done, "the game did not reach its end");
        var remapped = world.Table.RemappedHandSockets;
        if (players == 4)
        {
            // the user's team on the user's seat, the other team on the last seat; the partner and the first opponent show none
            var mine = match.Teams.First(t => t.Contains(match.Me!));
            var theirs = match.Teams.First(t => !t.Contains(match.Me!));
            Assert.Equal(mine.Points.ToString(), remapped[0].points!.text);
            Assert.Equal(theirs.Points.ToString(), remapped[3].points!.text);
            // The whole deck is worth 120 points, so this sum shows that no trick was lost or
            // counted twice.
            Assert.Equal(120, mine.Points + theirs.Points);
            Assert.True(remapped[0].points!.gameObject.activeSelf && remapped[3].points!.gameObject.activeSelf);
            Assert.False(remapped[1].points!.gameObject.activeSelf || remapped[2].points!.gameObject.activeSelf);
        }
        else
        {
            for (var i = 0; i < players; i++)
            {
                Assert.Equal(match.Players[i].Points.ToString(), remapped[i].points!.text);
                Assert.True(remapped[i].points!.gameObject.activeSelf);
            }
            Assert.Equal(120, match.Players.Sum(p => p.Points));
        }
    }

    [Fact]
    public void TheEndKillsEveryTweenButTheSurvivingIds()
    {
        using var world = new TableWorld();
        world.Start(2);
        world.Host.StepSeconds(0.5f);
        // Half a second in, the deal is still running, so EndMatch has real tweens to kill.
        Assert.True(Tweens.TotalActive > 0);
        var toast = Tweens.Sequence().AppendInterval(5f).SetId("Toast");
        var end = Tweens.Sequence().AppendInterval(5f).SetId("EndMatch");
        var popup = Tweens.Sequence().AppendInterval(5f).SetId("AchievementsPopup");
        // The control case: it is built just like the three above and differs only in its id.
        var other = Tweens.Sequence().AppendInterval(5f).SetId("Other");
        var timerEnded = 0;
        world.Table.handSockets[0].timerController!.SetTimer(30f, () => timerEnded++);
        world.Table.EndMatch(world.Service.CurrentMatch!);
        // The three left are the toast, end and popup sequences; the deal's tweens and the other
        // sequence must be gone.
        Assert.Equal(3, Tweens.TotalActive);
        Assert.True(toast.IsPlaying() && end.IsPlaying() && popup.IsPlaying());
        Assert.False(other.IsActive());
        Assert.All(world.Table.CardControllers, v => Assert.False(v.gameObject.activeSelf));
        Assert.False(world.Table.Deck!.gameObject.activeSelf);
        world.Service.LeaveMatch(false);
        // One second more than the timer's 30, so a countdown that outlived the match would have
        // called back by now.
        world.Host.StepSeconds(31f);
        Assert.Equal(0, timerEnded);
    }

    [Fact]
    public void ASeriesRebuildsTheTableForEveryGame()
    {
        using var world = new TableWorld(l => l.SetInt(Const.ANIMATIONS_PREF, 2));
        var games = 0;
        var over = false;
        // Stands in for the user at the end panel: unless the series is over, it resets the
        // finished match and enters the next with the context the panel was given.
        world.Navigator.AfterOpen = (panel, ctx) =>
        {
            if (panel != SceneConst.END_MATCH || ctx is not EndMatchCtx end) return;
            games++;
            if (end.IsMatchOver) { over = true; return; }
            end.ResetMatchCall();
            world.Service.OnEnter(end.StartMatchCtx);
        };
        world.Start(2, Enums.MatchLength.FirstTo3Wins);
        var done = world.Host.RunUntil(() =>
        {
            if (over) return true;
            // Read again on each poll, because the match can change or be absent between games.
            var match = world.Service.CurrentMatch;
            if (match == null || match.State != Enums.MatchState.Evaluate) return false;
            var view = world.Table.CardControllers.FirstOrDefault(v => v && v.gameObject.activeInHierarchy && v.InputEnabled && match.Me!.Hand.Contains(v.Card!));
            if (view != null) PointerInput.Click(TableWorld.CanvasPointOf(view));
            return false;
        }, 2000f);
        Assert.True(done, $"the series did not end ({games} games)");
        // Nobody can reach three wins in fewer than three games.
        Assert.True(games >= 3);
        // Views left over from earlier games would push this above one deck, to 120 after three
        // games without any clearing.
        Assert.Equal(40, world.Table.CardControllers.Count);
    }
}

/// <summary>
/// Follows one card of the user from its click to its rest on the table, to check that its view
/// gives up input for good and not just while it moves.
/// </summary>
public sealed class PlayedCardInputTests
{
    [Fact]
    public void APlayedCardsViewStopsTakingInputAndATapOnItDoesNothing()
    {
        using var world = new TableWorld();
        world.Start(2);
        var match = world.Service.CurrentMatch!;
        CardController? played = null;
        Assert.True(world.Host.RunUntil(() =>
        {
            if (match.State != Enums.MatchState.Evaluate) return false;
            played = world.Table.CardControllers.FirstOrDefault(v => v.InputEnabled && match.Me!.Hand.Contains(v.Card!));
            return played != null;
        }, 30f), "the user's turn did not come");

        PointerInput.Click(TableWorld.CanvasPointOf(played!));
        world.Host.Step();
        // The card may be listed in either collection after this one step, so both are searched.
        Assert.Contains(played!.Card!, world.Service.CardsOnTable.Concat(world.Service.PlayedCards));
        Assert.False(played.InputEnabled);

        var selections = new List<Card>();
        void OnSelection(Card c) => selections.Add(c);
        CardController.OnSelectionMade += OnSelection;
        try
        {
            // once it has landed on the table, a tap where it lies chooses nothing
            Assert.True(world.Host.RunUntil(() => match.State == Enums.MatchState.Evaluate, 10f));
            // The match is back in Evaluate here, so an ignored tap is not explained by the table
            // still animating.
            PointerInput.Click(TableWorld.CanvasPointOf(played));
            world.Host.Step();
            Assert.Empty(selections);

            // Looks again after three more seconds, in case a later step of the game switches
            // input back on for this view.
            world.Host.StepSeconds(3f);
            Assert.False(played.InputEnabled);
        }
        finally
        {
            CardController.OnSelectionMade -= OnSelection;
        }
    }
}
