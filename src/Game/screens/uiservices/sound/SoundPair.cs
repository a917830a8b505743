using Vantella.Platform.Audio;

namespace Vantella.Screens.UIServices
{
    /// <summary>One sound effect entry: its id, clip, pitch around a base, volume and whether it loops.</summary>
    [Serializable]
    public sealed class SoundPair
    {
        public SoundId soundId;
        public AudioClip? audioClip;
        public float pitchBase = 1f;
        public float pitchVariance;
        public float volume = 1f;
        public bool loop;
    }
}
