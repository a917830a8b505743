/*
 * Tests the tween engine: single tweens, sequences, killing, awaiting, rotation, loops, pausing
 * and easing. Nothing moves by itself here. Tests create tweens and then advance time through the
 * host, usually with StepSeconds, so the values at a given moment are repeatable apart from the
 * size of a step. Most expectations are therefore ranges around the exact value. A new host is
 * made for each test and disposed after it.
 */
using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Tween;

namespace Vantella.Platform.Tests.Tween;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Transform NewTransform() => new GameObject("t").transform;

    [Fact]
    public void MoveReachesItsEndAfterItsDurationAndCompletesOnce()
    {
        var t = NewTransform();
        var completions = 0;
        t.DoMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        _host.StepSeconds(0.5f, 0.05f);
        Assert.InRange(t.position.X, 4.9f, 5.1f);
        _host.StepSeconds(0.6f, 0.05f);
        Assert.Equal(10f, t.position.X, 4);
        // The tween has already ended, so this extra half second would reveal a second completion
        // or a tween left active.
        _host.StepSeconds(0.5f, 0.05f);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.TotalActive);
    }

    [Fact]
    public void SequencePlacesAppendJoinInsertAndIntervals()
    {
        var log = new List<(string what, float at)>();
        var a = NewTransform();
        var b = NewTransform();
        var seq = Tweens.Sequence();
        // The interval goes to the front, so what is appended next starts at 0.5. Join starts
        // together with the previously appended tween, while Insert uses an absolute time and does
        // not move the end.
        seq.PrependInterval(0.5f);
        seq.Append(a.DoMove(Vector3.One, 1f).OnStart(() => log.Add(("a", Time.time))));     // 0.5 .. 1.5
        seq.Join(b.DoMove(Vector3.One, 0.5f).OnStart(() => log.Add(("b", Time.time))));     // 0.5 .. 1.0
        seq.AppendInterval(0.25f);                                                          // to 1.75
        seq.Append(a.DoScale(2f, 0.25f).OnStart(() => log.Add(("scale", Time.time))));     // 1.75 .. 2.0
        seq.Insert(0.1f, b.DoScale(3f, 0.1f).OnStart(() => log.Add(("insert", Time.time))));
        seq.OnComplete(() => log.Add(("done", Time.time)));
        // 0.5 + 1 + 0.25 + 0.25 = 2; the joined and inserted tweens end earlier and add nothing.
        Assert.Equal(2f, seq.Duration(), 4);

        _host.StepSeconds(3f, 0.01f);
        // Single also fails if a callback ran twice or not at all. The ranges allow two steps of
        // 0.01 after the planned time.
        float At(string w) => log.Single(l => l.what == w).at;
        Assert.InRange(At("insert"), 0.1f, 0.12f);
        Assert.InRange(At("a"), 0.5f, 0.52f);
        Assert.InRange(At("b"), 0.5f, 0.52f);
        Assert.InRange(At("scale"), 1.75f, 1.77f);
        Assert.InRange(At("done"), 2f, 2.02f);
        Assert.Equal(new Vector3(2, 2, 2), a.localScale);
    }

    [Fact]
    public void KillSkipsCompletionButReleasesAnAwaiter()
    {
        var t = NewTransform();
        var completed = false;
        var seq = Tweens.Sequence().Append(t.DoMove(new Vector3(5, 0, 0), 1f)).OnComplete(() => completed = true).SetId("Table");
        var awaited = seq.AsTask();
        _host.StepSeconds(0.3f);
        var x = t.position.X;
        // The count is 1, because the move inside the sequence is not counted on its own.
        Assert.Equal(1, Tweens.Kill("Table"));
        _host.StepSeconds(1f);
        Assert.False(completed);
        // The waiting task ends although the completion callback is skipped, so code awaiting a
        // killed sequence does not hang. The object stays where the kill caught it.
        Assert.True(awaited.IsCompleted);
        Assert.Equal(x, t.position.X);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void AwaitingASequenceResumesAfterItsEnd()
    {
        var t = NewTransform();
        var seq = Tweens.Sequence().Append(t.DoMove(Vector3.One, 0.5f));
        async Task<float> Wait() { await seq; return Time.time; }
        var done = Wait();
        var at = _host.Run(done, 5f);
        Assert.InRange(at, 0.5f, 0.6f);
    }

    [Fact]
    public void KillAllLeavesTheExcludedIdsRunning()
    {
        var t = NewTransform();
        var keep1 = t.DoMove(Vector3.One, 5f).SetId("Toast");
        var keep2 = Tweens.Sequence().Append(t.DoScale(2f, 5f)).SetId("EndMatch");
        var other = t.DoRotate(new Vector3(0, 0, 90), 5f).SetId("Other");
        // Has no id, so it cannot be excluded and must be stopped with the others.
        var anonymous = Tweens.To(() => 0f, _ => { }, 1f, 5f);
        _host.Step();
        Tweens.KillAll(false, "AchievementsPopup", "EndMatch", "Toast");
        Assert.True(keep1.IsPlaying());
        Assert.True(keep2.IsPlaying());
        Assert.False(other.IsActive());
        Assert.False(anonymous.IsActive());
        // One excluded name, "AchievementsPopup", matches no tween and does no harm. The scale
        // inside the kept sequence is not listed separately.
        Assert.Equal(new object[] { "Toast", "EndMatch" }, Tweens.ActiveIds());
    }

    [Fact]
    public void RotationTakesTheShortestWay()
    {
        var t = NewTransform();
        t.eulerAngles = new Vector3(0, 0, 350);
        t.DoRotate(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
        _host.StepSeconds(0.5f, 0.05f);
        var z = t.eulerAngles.Z;
        // From 350 to 10 the short way is +20 degrees, so halfway is 360, which may read as just
        // under 360 or just over 0. The long way round would give 180.
        Assert.True(z < 0.5f || z > 359.5f, $"half way the angle is {z}, not 0");
        _host.StepSeconds(0.6f, 0.05f);
        Assert.Equal(10f, t.eulerAngles.Z, 2);
    }

    [Fact]
    public void IncrementalLoopsKeepTurning()
    {
        var t = NewTransform();
        t.DoRotate(new Vector3(0, 0, -360), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        _host.StepSeconds(2.25f, 0.05f);
        // 2.25 turns of -360 make -810 degrees, which normalizes to 270. Endless loops keep the
        // tween active.
        Assert.True(MathF.Abs(Rotations.Normalize(t.eulerAngles.Z) - 270f) < 2f, $"angle {t.eulerAngles.Z}");
        Assert.Equal(1, Tweens.TotalActive);
    }

    [Fact]
    public void PausedTweenWaitsUntilNestedOrPlayed()
    {
        var t = NewTransform();
        var paused = Tweens.Sequence().Append(t.DoMove(new Vector3(1, 0, 0), 0.2f)).Paused();
        _host.StepSeconds(1f);
        Assert.Equal(0f, t.position.X);
        // Appending the paused sequence to a running one sets it going at 0.2. After 0.3 seconds
        // it is about halfway through its own 0.2, and after 0.6 it has ended.
        Tweens.Sequence().AppendInterval(0.2f).Append(paused);
        _host.StepSeconds(0.3f);
        Assert.InRange(t.position.X, 0.01f, 0.99f);
        _host.StepSeconds(0.3f);
        Assert.Equal(1f, t.position.X, 4);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    public void EasingCurves(Ease ease, float t, float expected)
    {
        // OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75, and InOutQuad at 0.25 is 2 * 0.25 * 0.25 =
        // 0.125. The two ends are compared without tolerance, so a finished tween lands exactly on
        // its target.
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 3);
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
    }

    [Fact]
    public void CurveEasingFollowsItsKeys()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1));
        float v = 0;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(curve);
        _host.StepSeconds(0.5f, 0.05f);
        // The curve's middle key is 1.2, so a tween from 0 to 10 passes 12 at half time. Values
        // above 1 must not be clamped.
        Assert.InRange(v, 11.9f, 12.1f);
    }

    [Fact]
    public void CounterHandsOutWholeNumbers()
    {
        var seen = new List<int>();
        Tweens.Counter(0, 1200, 1f, seen.Add).SetEase(Ease.Linear);
        _host.StepSeconds(1.1f);
        Assert.InRange(seen[0], 0, 50);
        Assert.Equal(1200, seen[^1]);
        // The numbers may skip or repeat between steps, but must not go backwards, and the last
        // one is exactly the target.
        Assert.True(seen.SequenceEqual(seen.OrderBy(x => x)));
    }

    [Fact]
    public void TweensOfADestroyedObjectDoNotFail()
    {
        var t = NewTransform();
        var tween = t.DoMove(Vector3.One, 1f);
        _host.Step();
        // Destroyed while its tween is running. Stepping past the planned end must neither throw
        // nor leave the tween active.
        EngineObject.Destroy(t.gameObject);
        _host.StepSeconds(1.2f);
        Assert.False(tween.IsActive());
    }
}
