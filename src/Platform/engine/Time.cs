namespace Vantella.Platform.Engine;

/// <summary>Frame time. Advanced by the engine once per frame; virtual under the headless host.</summary>
public static class Time
{
    private static double _time, _unscaledTime, _realtime;

    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time => (float)_time;
    public static float unscaledTime => (float)_unscaledTime;
    /// <summary>Seconds since start-up as the host's clock sees it (virtual time when headless).</summary>
    public static float realtimeSinceStartup => (float)_realtime;
    public static double timeAsDouble => _time;
    public static double unscaledTimeAsDouble => _unscaledTime;
    public static int frameCount { get; private set; }
    public static float timeScale { get; set; } = 1f;

    internal static void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        unscaledDeltaTime = unscaledDelta;
        deltaTime = unscaledDelta * timeScale;
        _unscaledTime += unscaledDelta;
        _time += deltaTime;
        _realtime += unscaledDelta;
        frameCount++;
    }

    internal static void Reset()
    {
        _time = _unscaledTime = _realtime = 0;
        deltaTime = unscaledDeltaTime = 0;
        frameCount = 0;
        timeScale = 1f;
    }
}
