/*
 * Tests sprites, box colliders and pointer events together on small card objects. Card builds an
 * object with a renderer, a collider of the same size and a Recorder that logs the events it
 * receives. Tests then move, turn or disable parts of a card and check the collected draw
 * commands, the collider found at a point, or the recorded calls.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.UI;

namespace Vantella.Platform.Tests.Render;

public sealed class SpriteTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test, so a test starts with its own
    /// host, which Dispose ends afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static Sprite NewSprite() => Sprite.Create(new Texture2D(100, 200), 100f); // 1 x 2 world units

    private sealed class Recorder : Component, IPointerClickHandler, IDropHandler, IDragHandler
    {
        public readonly List<string> Calls = new();
        public void OnPointerClick(PointerEventData e) => Calls.Add("click");
        public void OnDrop(PointerEventData e) => Calls.Add("drop");
        /// <summary>
        /// Left unlogged, so that the recorded lists hold only clicks and drops.
        /// </summary>
        public void OnDrag(PointerEventData e) { }
    }

    private static (GameObject go, SpriteRenderer r, BoxCollider2D c, Recorder rec) Card(string name, Vector3 at, int order)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = NewSprite();
        r.sortingOrder = order;
        var c = go.AddComponent<BoxCollider2D>();
        c.size = new Vector2(1, 2);
        var rec = go.AddComponent<Recorder>();
        return (go, r, c, rec);
    }

    [Fact]
    public void DrawsInSortingOrderAndSkipsHiddenOnes()
    {
        var top = Card("top", Vector3.Zero, 5);
        var bottom = Card("bottom", new Vector3(0.2f, 0, 0), 1);
        var hidden = Card("hidden", Vector3.Zero, 9);
        // The hidden card has the highest order, 9, so it would be last in the list if inactive
        // objects were still drawn.
        hidden.go.SetActive(false);
        var draws = RenderPipeline.CollectWorld().commands;
        Assert.Equal(new[] { 1, 5 }, draws.Select(d => d.SortingOrder));
        Assert.Same(top.r.sprite, draws[1].Sprite);
    }

    [Fact]
    public void CulledSpriteIsNotDrawnWhenTurnedAway()
    {
        var card = Card("card", Vector3.Zero, 0);
        card.r.cullBackFace = true;
        Assert.True(card.r.isVisible);
        card.go.transform.eulerAngles = new Vector3(0, 180, 0);
        Assert.False(card.r.isFacingViewer);
        Assert.Empty(RenderPipeline.CollectWorld().commands);
        // A quarter turn about z keeps the front towards the viewer, so the card is drawn again;
        // only the half turn about y showed its back.
        card.go.transform.eulerAngles = new Vector3(0, 0, 90);
        Assert.Single(RenderPipeline.CollectWorld().commands);
    }

    [Fact]
    public void HitTestFindsTheTopColliderAndFollowsRotation()
    {
        var low = Card("low", Vector3.Zero, 1);
        var high = Card("high", new Vector3(0.5f, 0, 0), 4);
        // The low card spans x from -0.5 to 0.5 and the high one from 0 to 1. Both contain 0.3,
        // where the higher sorting order wins; -0.3 lies in the low one alone.
        Assert.Same(high.c, Physics2D.OverlapPoint(new Vector2(0.3f, 0)));
        Assert.Same(low.c, Physics2D.OverlapPoint(new Vector2(-0.3f, 0)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(3, 3)));

        low.go.transform.eulerAngles = new Vector3(0, 0, 90); // now 2 wide and 1 high
        Assert.Same(low.c, Physics2D.OverlapPoint(new Vector2(-0.9f, 0)));
        // At y = 0.8 the upright card would have been hit, but the turned one reaches only to 0.5.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-0.2f, 0.8f)));

        high.c.enabled = false;
        Assert.Same(low.c, Physics2D.OverlapPoint(new Vector2(0.3f, 0)));
    }

    [Fact]
    public void PointerEventsReachTheTopColliderThroughTheRaycaster()
    {
        new GameObject("Raycaster").AddComponent<Physics2DRaycaster>();
        var a = Card("a", Vector3.Zero, 1);
        var b = Card("b", new Vector3(3, 0, 0), 1);
        var cam = RenderPipeline.worldCamera;
        PointerInput.Click(cam.WorldToCanvas(Vector3.Zero));
        Assert.Equal(new[] { "click" }, a.rec.Calls);
        PointerInput.Drag(cam.WorldToCanvas(Vector3.Zero), cam.WorldToCanvas(new Vector3(3, 0, 0)));
        // The drop goes to the card under the release point, not to the one where the drag began.
        Assert.Equal(new[] { "drop" }, b.rec.Calls);
        b.c.enabled = false;
        PointerInput.Click(cam.WorldToCanvas(new Vector3(3, 0, 0)));
        // The single entry is the earlier drop: with its collider disabled, the card gets no
        // click.
        Assert.Single(b.rec.Calls);
    }
}
