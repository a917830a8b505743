using System.Numerics;
using Vantella.Platform.Engine;

namespace Vantella.Platform.UI;

/// <summary>
/// A named animation made in code: over <see cref="length"/> seconds its sampler sets the object's
/// properties for a normalised time from 0 to 1.
/// </summary>
public sealed class AnimationClip
{
    private readonly Action<GameObject, float> _sample;

    public AnimationClip(string name, float length, Action<GameObject, float> sample)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(sample);
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length), "A clip's length cannot be negative");
        this.name = name;
        this.length = length;
        _sample = sample;
    }

    public string name { get; }
    public float length { get; }

    /// <summary>Sets the object's properties at a normalised time (0 start, 1 end).</summary>
    public void SampleAnimation(GameObject target, float normalizedTime) => _sample(target, Math.Clamp(normalizedTime, 0f, 1f));

    /// <summary>Fades the object's canvas group (added when missing) from one alpha to another.</summary>
    public static AnimationClip Fade(string name, float length, float from, float to) =>
        new(name, length, (go, t) => (go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>()).alpha = from + (to - from) * t);

    /// <summary>Scales the object uniformly from one factor to another.</summary>
    public static AnimationClip Scale(string name, float length, float from, float to) =>
        new(name, length, (go, t) => { float s = from + (to - from) * t; go.transform.localScale = new Vector3(s, s, 1f); });
}

/// <summary>
/// Plays named clips on its object, one at a time, in frame time. <see cref="clip"/> is the default clip
/// (played on enable when <see cref="playAutomatically"/> is set).
/// </summary>
public class Animation : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private AnimationClip? _playing;
    private float _time;

    public AnimationClip? clip { get; set; }
    public bool playAutomatically { get; set; }

    public bool isPlaying => _playing is not null;

    /// <summary>The name of the clip being played, or null.</summary>
    public string? playingClip => _playing?.name;

    public void AddClip(AnimationClip animationClip)
    {
        ArgumentNullException.ThrowIfNull(animationClip);
        _clips[animationClip.name] = animationClip;
        clip ??= animationClip;
    }

    public AnimationClip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;

    public bool IsPlaying(string name) => _playing?.name == name;

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => clip is not null && Start(clip);

    /// <summary>Plays a clip by name from its start; an unknown name logs an error and plays nothing.</summary>
    public bool Play(string name)
    {
        if (GetClip(name) is not { } c)
        {
            Debug.LogError($"[Animation] No clip named \"{name}\" on {gameObject.name}");
            return false;
        }
        return Start(c);
    }

    /// <summary>Stops at the current pose.</summary>
    public void Stop() => _playing = null;

    private bool Start(AnimationClip c)
    {
        _playing = c;
        _time = 0;
        c.SampleAnimation(gameObject, 0f);
        if (c.length <= 0)
        {
            c.SampleAnimation(gameObject, 1f);
            _playing = null;
        }
        return true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (playAutomatically && clip is not null) Start(clip);
    }

    protected override void Update()
    {
        base.Update();
        if (_playing is not { } c) return;
        _time += Time.deltaTime;
        if (_time >= c.length)
        {
            c.SampleAnimation(gameObject, 1f);
            _playing = null;
            return;
        }
        c.SampleAnimation(gameObject, _time / c.length);
    }
}
