/*
 * Advances top-level tweens once per PostUpdate stage. The Tween constructor calls Add, and the
 * first Add hooks Tick into the engine loop; Sequence.Nest and Tween.KillInternal call Remove.
 */
using Vantella.Platform.Engine;

namespace Vantella.Platform.Tween;

/// <summary>Keeps the running top-level tweens and advances them once per frame.</summary>
internal static class TweenManager
{
    private static readonly List<Tween> Active = new();
    private static bool _installed;

    public static IReadOnlyList<Tween> ActiveTweens => Active;

    public static void Add(Tween tween)
    {
        EnsureInstalled();
        Active.Add(tween);
    }

    public static void Remove(Tween tween) => Active.Remove(tween);

    private static void EnsureInstalled()
    {
        if (_installed) return;
        _installed = true;
        EngineLoop.OnReset += Active.Clear;
        EngineLoop.AddSystem(FrameStage.PostUpdate, Tick);
    }

    internal static void Tick()
    {
        if (Active.Count == 0) return;
        var scaled = Time.deltaTime;
        var unscaled = Time.unscaledDeltaTime;
        // Goto runs user callbacks that can create or kill tweens, so a copy is walked. Tweens
        // made meanwhile wait for the next tick, and killed ones are skipped by the check below.
        foreach (var tween in Active.ToArray())
        {
            if (tween.killed || !tween.playing || tween.parent != null) continue;
            var dt = tween.ignoreTimeScale ? unscaled : scaled;
            tween.Goto(tween.position + dt);
            // Without autoKill a completed tween stays listed, and Goto returns at once for it.
            if (!tween.killed && tween.IsComplete() && tween.autoKill) tween.KillInternal();
        }
    }
}
