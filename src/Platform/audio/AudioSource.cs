/*
 * Plays a clip on the sound device while keeping a separate playhead that needs no device. Play
 * resets the state, enters the source in the static Playing list and then tries to start a device
 * instance. Advance, hooked into the engine's Update stage by the first Play, moves each listed
 * source's time and wraps or stops it at the clip's end. Stop clears the state, drops the instance
 * and leaves the list.
 */
using Microsoft.Xna.Framework.Audio;
using Vantella.Platform.Engine;

namespace Vantella.Platform.Audio;

/// <summary>
/// Plays a clip once or in a loop with a volume and a pitch (a playback-rate factor). The source
/// tracks its own playhead in frame time, so <see cref="isPlaying"/> is the same with or without a
/// sound device. A disabled source plays nothing and stops what it was playing.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>
    /// Paused sources stay listed; Advance skips them, so UnPause need not add them again.
    /// </summary>
    private static readonly List<AudioSource> Playing = new();
    private static bool _installed;

    private SoundEffectInstance? _instance;
    private bool _playing;
    private bool _paused;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;

    public AudioClip? clip { get; set; }
    public bool playOnAwake { get; set; }
    public bool mute { get; set; }

    /// <summary>Seconds into the clip.</summary>
    public float time { get; private set; }

    public float volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (_instance != null) _instance.Volume = mute ? 0f : _volume; }
    }

    /// <summary>Playback-rate factor: 1 normal, 2 an octave up, 0.5 an octave down.</summary>
    public float pitch
    {
        get => _pitch;
        set { _pitch = value; if (_instance != null) _instance.Pitch = AudioOutput.RateToOctaves(value); }
    }

    public bool loop
    {
        get => _loop;
        set { _loop = value; if (_instance != null && !_instance.IsDisposed) { try { _instance.IsLooped = value; } catch (InvalidOperationException) { } } }
    }

    public bool isPlaying => _playing && !_paused;

    internal override bool ReceivesFrameCalls => false;

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();

    public void Play()
    {
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"[Audio] {name}: a disabled audio source cannot play");
            return;
        }
        if (clip == null) return;
        // The old instance must go first, since StartDevice overwrites _instance and the earlier
        // sound would play on out of reach.
        StopDevice();
        time = 0f;
        _playing = true;
        _paused = false;
        Track(this);
        StartDevice();
    }

    public void PlayOneShot(AudioClip oneShot)
    {
        // Replaces the source's clip and restarts it, so a sound already playing here is cut off.
        clip = oneShot;
        Play();
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        time = 0f;
        StopDevice();
        Playing.Remove(this);
    }

    public void Pause()
    {
        if (!_playing) return;
        _paused = true;
        // The flag alone decides isPlaying and the playhead, so a device failure here is ignored.
        try { _instance?.Pause(); } catch (Exception) { }
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        try { _instance?.Resume(); } catch (Exception) { }
    }

    private void StartDevice()
    {
        // The window has a sound device to try; headless runs stay silent.
        if (!AudioOutput.isOpen && Hosting.WindowHost.current != null) AudioOutput.Open();
        if (AudioOutput.isOpen && clip!.DeviceSound() is SoundEffect effect)
        {
            try
            {
                _instance = effect.CreateInstance();
                _instance.IsLooped = _loop;
                _instance.Volume = mute ? 0f : _volume;
                _instance.Pitch = AudioOutput.RateToOctaves(_pitch);
                _instance.Play();
                return;
            }
            catch (Exception e)
            {
                Debug.LogWarning($"[Audio] {name}: playback failed: {e.Message}");
                // Only the device side is given up: _playing stays true and Advance still carries
                // the source to its end.
                _instance = null;
            }
        }
        AudioOutput.NoteSilentPlay();
    }

    private void StopDevice()
    {
        if (_instance == null) return;
        try
        {
            _instance.Stop();
            _instance.Dispose();
        }
        catch (Exception) { }
        _instance = null;
    }

    private static void Track(AudioSource source)
    {
        // _installed is never set back, so the reset handler and Advance are registered only once.
        if (!_installed)
        {
            _installed = true;
            EngineLoop.OnReset += Playing.Clear;
            EngineLoop.AddSystem(FrameStage.Update, Advance);
        }
        if (!Playing.Contains(source)) Playing.Add(source);
    }

    /// <summary>Moves every playing source's playhead on by the frame's duration.</summary>
    private static void Advance()
    {
        if (Playing.Count == 0) return;
        var dt = Time.unscaledDeltaTime;
        // Loops over a copy because Stop and Remove change the list on the way.
        foreach (var s in Playing.ToArray())
        {
            if (!s || !s._playing) { Playing.Remove(s); continue; }
            if (s._paused || s.clip == null) continue;
            // Uses the device's one-octave clamp so that playhead and sound keep pace: pitch 4 is
            // two octaves, clamped to one, giving rate 2. A pitch of zero or less holds the
            // playhead still.
            var rate = s._pitch <= 0f ? 0f : MathF.Pow(2f, AudioOutput.RateToOctaves(s._pitch));
            s.time += dt * rate;
            if (s.time < s.clip.length) continue;
            // The remainder keeps the overshoot, so 2.1 s into a 2 s clip becomes 0.1 s; the lower
            // bound avoids a remainder by zero for an empty clip.
            if (s._loop) s.time %= MathF.Max(s.clip.length, 1e-4f);
            else s.Stop();
        }
    }
}
