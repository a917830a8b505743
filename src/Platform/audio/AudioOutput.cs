using Microsoft.Xna.Framework.Audio;
using Vantella.Platform.Engine;

namespace Vantella.Platform.Audio;

/// <summary>
/// The sound device. The window host opens it; where there is none (headless runs, CI machines
/// without sound) everything plays silently and one line says so. Sources keep their own playback
/// state either way, so game code behaves the same.
/// </summary>
public static class AudioOutput
{
    private static bool _tried;
    private static bool _silentLogged;

    public static bool isOpen { get; private set; }

    /// <summary>Tries to open the device once; false (and one log line) when there is none.</summary>
    public static bool Open()
    {
        if (_tried) return isOpen;
        _tried = true;
        if (string.Equals(Environment.GetEnvironmentVariable("VANTELLA_AUDIO"), "off", StringComparison.OrdinalIgnoreCase))
        {
            LogSilent("audio switched off by VANTELLA_AUDIO");
            return false;
        }
        try
        {
            // A one-sample sound proves the device works.
            using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
            isOpen = true;
            Debug.Log("[Audio] audio device opened");
        }
        catch (Exception e)
        {
            LogSilent(e.GetType().Name + ": " + e.Message);
        }
        return isOpen;
    }

    /// <summary>Called when a sound would play without a device.</summary>
    internal static void NoteSilentPlay()
    {
        if (isOpen) return;
        LogSilent("no audio device is open");
    }

    private static void LogSilent(string why)
    {
        if (_silentLogged) return;
        _silentLogged = true;
        Debug.Log("[Audio] sound is silent: " + why);
    }

    internal static object? CreateSound(AudioClip clip)
    {
        try
        {
            var bytes = new byte[clip.samples.Length * 2];
            Buffer.BlockCopy(clip.samples, 0, bytes, 0, bytes.Length);
            return new SoundEffect(bytes, clip.frequency, clip.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono) { Name = clip.name };
        }
        catch (Exception e)
        {
            Debug.LogWarning($"[Audio] clip {clip.name} cannot be played: {e.Message}");
            return null;
        }
    }

    /// <summary>A pitch given as a playback-rate factor (1 = normal) in the device's octaves, clamped to one octave either way.</summary>
    public static float RateToOctaves(float rate) => rate <= 0f ? -1f : Math.Clamp(MathF.Log2(rate), -1f, 1f);
}
