/*
 * Checks playback timing and sample conversion of the audio classes on a headless host, where
 * stepping the frame loop stands in for listening.
 */
using Vantella.Platform.Audio;
using Vantella.Platform.Engine;

namespace Vantella.Platform.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// One channel of silence at 22050 samples a second, so the length of the array sets the
    /// duration.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.Create("c", new float[(int)(seconds * 22050)], 1, 22050);

    [Fact]
    public void OneShotPlaysForItsLengthWithoutADevice()
    {
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.clip = Clip(0.5f);
        source.Play();
        Assert.True(source.isPlaying);
        // 0.4 s falls short of the 0.5 s clip; the next step brings the total to 0.6 s and past
        // its end.
        _host.StepSeconds(0.4f);
        Assert.True(source.isPlaying);
        _host.StepSeconds(0.2f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void PitchIsARateFactor()
    {
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.clip = Clip(1f);
        source.pitch = 2f;
        source.Play();
        // At double rate the one-second clip lasts 0.5 s, so it has ended by 0.55 s.
        _host.StepSeconds(0.55f);
        Assert.False(source.isPlaying);
        Assert.Equal(1f, AudioOutput.RateToOctaves(2f), 4);
        Assert.Equal(-1f, AudioOutput.RateToOctaves(0.5f), 4);
        // Octaves are the base-2 logarithm of the rate: 1.1 gives about 0.1375.
        Assert.Equal(0.1375f, AudioOutput.RateToOctaves(1.1f), 3);
    }

    [Fact]
    public void LoopKeepsPlayingUntilStoppedAndDisabledSourcesStayQuiet()
    {
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.clip = Clip(0.2f);
        source.loop = true;
        source.Play();
        // Five times the clip's length, so only looping can keep it playing.
        _host.StepSeconds(1f);
        Assert.True(source.isPlaying);
        source.enabled = false;
        Assert.False(source.isPlaying);
        source.Play();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void ClipKeepsItsSamples()
    {
        var clip = AudioClip.Create("x", new[] { 0f, 1f, -1f, 2f }, 2, 44100);
        // Values are scaled by 32767 and clamped, so 2 becomes the same as 1, and -1 becomes
        // -32767.
        Assert.Equal(new short[] { 0, short.MaxValue, -short.MaxValue, short.MaxValue }, clip.samples);
        Assert.Equal(2, clip.sampleCount);
        // Three values cannot be split evenly over two channels.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("bad", new float[3], 2, 44100));
    }
}
