/*
 * Holds one sound as 16-bit samples and hands the audio device its own copy on demand. Both Create
 * overloads end in the 16-bit one, whose checks guard the private constructor, so sampleCount and
 * length never divide by zero. DeviceSound gets the device's copy from AudioOutput.CreateSound and
 * keeps it for later plays.
 */
namespace Vantella.Platform.Audio;

/// <summary>A sound held as 16-bit PCM samples (interleaved when stereo).</summary>
public sealed class AudioClip
{
    private object? _deviceSound;

    private AudioClip(string name, short[] samples, int channels, int frequency)
    {
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; }
    public short[] samples { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Samples per channel.</summary>
    public int sampleCount => samples.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => sampleCount / (float)frequency;

    /// <summary>A clip from samples in -1..1 (values outside are clipped).</summary>
    public static AudioClip Create(string name, float[] data, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        var pcm = new short[data.Length];
        // Scaling by 32767 keeps the result within -32767..32767, so it fits a short; 0.5 gives
        // 16383.5, which rounds to the even 16384.
        for (var i = 0; i < data.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(data[i], -1f, 1f) * short.MaxValue);
        return Create(name, pcm, channels, frequency);
    }

    public static AudioClip Create(string name, short[] pcm, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels");
        if (frequency < 8000 || frequency > 48000) throw new ArgumentOutOfRangeException(nameof(frequency), "Sample rates from 8000 to 48000 Hz are supported");
        if (pcm.Length % channels != 0) throw new ArgumentException("The sample count does not fit the channel count", nameof(pcm));
        // The array is kept, not copied, so a caller that later writes to it changes the clip.
        return new AudioClip(name, pcm, channels, frequency);
    }

    /// <summary>The device's copy of the sound, made on first play when a device is open.</summary>
    internal object? DeviceSound()
    {
        // Nothing is stored while the device is closed, so a later call can still make the sound
        // once it opens.
        if (_deviceSound != null || !AudioOutput.isOpen) return _deviceSound;
        _deviceSound = AudioOutput.CreateSound(this);
        return _deviceSound;
    }

    public override string ToString() => $"AudioClip '{name}' {length:0.###}s";
}
