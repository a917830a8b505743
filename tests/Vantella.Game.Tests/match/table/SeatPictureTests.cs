/*
 * Checks a seat's picture loading and its picture button on a table in a headless world. SetPic
 * returns a task that the tests finish by stepping the host through Pump; they then compare sprite
 * references to see whether the picture was replaced. The last test serves a small PNG from a
 * local listener and holds one response back, so the seat can change hands while that download is
 * pending.
 */
using System.Net;
using Vantella.Game.Tests.Match.Model;
using Vantella.Platform.Engine;
using Vantella.Service.Match;

namespace Vantella.Game.Tests.Match.Table;

public sealed class SeatPictureTests
{
    /// <summary>
    /// The side of 4 pixels is read back as the texture width in the last test, which ties the
    /// shown sprite to these bytes.
    /// </summary>
    private static byte[] Png()
    {
        var t = new Vantella.Platform.Render.Texture2D(4, 4);
        return t.EncodeToPNG();
    }

    /// <summary>
    /// Steps the host until done() holds or ms of real time pass. The short sleep gives background
    /// requests time to progress between frames. done() is asked once more at the end, so a timeout
    /// gives false and the caller's assert fails.
    /// </summary>
    private static bool Pump(HeadlessHost host, Func<bool> done, int ms = 5000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && sw.ElapsedMilliseconds < ms)
        {
            host.Step();
            Thread.Sleep(2);
        }
        return done();
    }

    [Fact]
    public void NoAddressOrAnOddSchemeFetchesNothingAndKeepsThePicture()
    {
        using var world = new TableWorld();
        var seat = world.Table.handSockets[0];
        var before = seat.userIcon!.sprite;
        foreach (var url in new[] { "", "-", "ftp://example.org/a.png", "file:///etc/passwd", "not a url" })
        {
            var task = seat.SetPic(url);
            Assert.True(Pump(world.Host, () => task.IsCompleted));
            Assert.Same(before, seat.userIcon.sprite);
        }
    }

    [Theory]
    [InlineData(Vantella.Core.Enums.MatchType.SinglePlayer, false)]
    [InlineData(Vantella.Core.Enums.MatchType.MultiPlayer, true)]
    public void ThePictureOpensTheActionsMenuOnlyInOnlineMatches(Vantella.Core.Enums.MatchType second, bool interactable)
    {
        using var world = new TableWorld();
        var seat = world.Table.handSockets[2];
        // the table outlives its matches: an online match after a single-player one opens the menu again
        world.Service.CurrentMatch = new Vantella.Game.Tests.Match.Model.TestMatch(2);
        // The button must be off first, so that the online case has to switch it on instead of
        // passing on a leftover value.
        seat.EnablePlayerDataUI("7", "", "-");
        Assert.False(seat.userIconButton!.interactable);
        world.Service.CurrentMatch = new Vantella.Game.Tests.Match.Model.TestMatch(2, type: second);
        seat.EnablePlayerDataUI("8", "Bruno", "-");
        Assert.Equal(interactable, seat.userIconButton.interactable);
    }

    [Fact]
    public void APictureThatArrivesAfterTheSeatChangedHandsIsDropped()
    {
        using var listener = new HttpListener();
        var port = 0;
        for (var p = 18400; p < 18500 && port == 0; p++)
        {
            try { listener.Prefixes.Clear(); listener.Prefixes.Add($"http://127.0.0.1:{p}/"); listener.Start(); port = p; }
            catch (HttpListenerException) { }
        }
        Assert.NotEqual(0, port);
        var release = new ManualResetEventSlim();
        var png = Png();
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await listener.GetContextAsync(); } catch { return; }
                // Only the slow path waits for the gate, for at most 5 seconds.
                if (ctx.Request.Url!.AbsolutePath == "/slow.png") release.Wait(5000);
                ctx.Response.ContentType = "image/png";
                await ctx.Response.OutputStream.WriteAsync(png);
                ctx.Response.Close();
            }
        });

        using var world = new TableWorld();
        var seat = world.Table.handSockets[0];
        var before = seat.userIcon!.sprite;
        var slow = seat.SetPic($"http://127.0.0.1:{port}/slow.png");
        seat.EnablePlayerDataUI("other", "Other", "-");   // the seat now shows another player
        release.Set();
        Assert.True(Pump(world.Host, () => slow.IsCompleted));
        Assert.Same(before, seat.userIcon.sprite);

        // A picture asked for after the change of player must still appear: dropping the late one
        // may not block later requests.
        var fresh = seat.SetPic($"http://127.0.0.1:{port}/fast.png");
        Assert.True(Pump(world.Host, () => fresh.IsCompleted));
        Assert.NotSame(before, seat.userIcon.sprite);
        Assert.Equal(4, seat.userIcon.sprite!.texture.width);
        listener.Stop();
    }
}
