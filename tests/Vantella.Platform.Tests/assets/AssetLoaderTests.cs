/*
 * Checks how AssetLoader picks a registered loader for an address and how it reports progress and
 * failure. Loaders are registered in a static table, and the host is stepped until the returned
 * operation is done.
 */
using Vantella.Platform.Assets;
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;

namespace Vantella.Platform.Tests.Assets;

public sealed class AssetLoaderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The table outlives the test, so both keys are removed, including one that a test may never
    /// have registered.
    /// </summary>
    public void Dispose()
    {
        AssetLoader.Unregister("Thing_");
        AssetLoader.Unregister("Thing_Special");
        _host.Dispose();
    }

    [Fact]
    public void LoadsThroughTheLongestPrefixWithProgress()
    {
        AssetLoader.RegisterPrefix("Thing_", async (address, progress, ct) =>
        {
            // Reports a quarter per frame, so a poll between frames can see 0.25, 0.5 or 0.75
            // before the load completes.
            for (var i = 1; i <= 4; i++) { progress.Report(i / 4f); await FrameTask.NextFrame(ct); }
            return "generic " + address;
        });
        // This address also starts with the prefix above; the longer, more specific entry must
        // win.
        AssetLoader.Register("Thing_Special", (a, p, ct) => Task.FromResult<object>("special"));
        var op = AssetLoader.LoadAssetAsync<string>("Thing_A");
        var seen = new List<float>();
        _host.RunUntil(() => { seen.Add(op.PercentComplete); return op.IsDone; }, 2f);
        Assert.Equal(AssetLoadStatus.Succeeded, op.Status);
        Assert.Equal("generic Thing_A", op.Result);
        Assert.Contains(seen, p => p > 0.2f && p < 1f);
        Assert.Equal("special", _host.Run(Load("Thing_Special")));
    }

    private static async Task<string?> Load(string address)
    {
        var op = AssetLoader.LoadAssetAsync<string>(address);
        await op;
        return op.Result;
    }

    [Fact]
    public void FailuresAreReportedNotThrown()
    {
        // Throws directly instead of returning a failed task; the exception's message must still
        // end up in the operation's error.
        AssetLoader.RegisterPrefix("Thing_", (a, p, ct) => throw new IOException("depot down"));
        var failing = AssetLoader.LoadAssetAsync<string>("Thing_B");
        // No entry matches this address, so the operation itself must come back failed, with a
        // null result.
        var unknown = AssetLoader.LoadAssetAsync<string>("Nowhere");
        _host.RunUntil(() => failing.IsDone, 1f);
        Assert.Equal(AssetLoadStatus.Failed, failing.Status);
        Assert.Equal("depot down", failing.error);
        Assert.True(unknown.IsDone);
        Assert.Equal(AssetLoadStatus.Failed, unknown.Status);
        Assert.Null(unknown.Result);
    }
}
