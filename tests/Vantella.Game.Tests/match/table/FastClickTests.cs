using System.Numerics;
using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using Vantella.Service.Match;

namespace Vantella.Game.Tests.Match.Table;

/// <summary>Bursts of quick clicks on the user's hand, as the window delivers them (press and release in one frame).</summary>
public sealed class FastClickTests
{
    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(4, 0)]
    public void BurstsOfFiveClicksLeaveEveryCardOnItsPlace(int players, int animations)
    {
        using var world = new TableWorld(l => l.SetInt(Const.ANIMATIONS_PREF, animations));
        var random = new System.Random(players * 10 + animations);
        world.Start(players);
        var mine = world.Table.RemappedHandSockets[0];
        var played = new List<Transform>();
        world.Table.RemapSocket(world.Table.playedCardSockets, players, played);
        var misplaced = new List<string>();
        void Check(Vector3 at, Vector3 place, string what)
        {
            if (Math.Abs(at.X - place.X) > 0.01f || Math.Abs(at.Y - place.Y) > 0.01f)
                misplaced.Add($"{what} at {at} instead of {place} (t = {Time.time:0.00} s)");
        }
        // When the user's turn comes every animation is over: each hand card on its slot, each trick card on its place.
        void OnTurn(PlayerBase p)
        {
            if (p.Type != Enums.PlayerType.Me) return;
            foreach (var seat in world.Table.RemappedHandSockets)
                for (int i = 0; i < seat.Hand.Count; i++)
                    Check(seat.Hand[i].transform.position, seat.cardPositions[i].position, $"hand card {seat.Hand[i].Card}");
            foreach (var card in world.Service.CardsOnTable)
                Check(world.Table.CardControllers.First(v => v.Card == card).transform.position, played[card.Owner!.Index].position, $"trick card {card}");
            foreach (var card in p.Hand)
                if (mine.Hand.All(v => v.Card != card)) misplaced.Add($"{card} has no view in the user's hand");
        }
        MatchService.OnTurnStarted += OnTurn;
        try
        {
            Assert.True(world.Host.RunUntil(() =>
            {
                if (world.Navigator.Opened.Any(o => o.panel == SceneConst.END_MATCH)) return true;
                // on every other frame, up to five clicks on the hand with no pause, press and release in one frame
                if (mine.Hand.Count == 0 || random.NextDouble() < 0.5) return false;
                var clicks = random.Next(1, 6);
                for (int k = 0; k < clicks; k++)
                {
                    var view = mine.Hand[random.Next(mine.Hand.Count)];
                    var pixel = ScreenViewport.CanvasToScreen(TableWorld.CanvasPointOf(view)) + new Vector2(random.Next(-15, 16), random.Next(-15, 16));
                    InputEvents.PointerDown(pixel);
                    InputEvents.PointerUp(pixel);
                }
                return false;
            }, 900f), "the game did not reach its end");
        }
        finally
        {
            MatchService.OnTurnStarted -= OnTurn;
        }
        Assert.Empty(misplaced);
        Assert.Empty(world.Errors);
    }
}
