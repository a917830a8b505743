/*
 * Plays sound effects by looking up a SoundPair by id and loading its settings onto a free source.
 * Awake turns the sounds list into the dictionary that PlaySound reads, so the list has to be
 * filled before then. Delayed and timed requests both end in PlaySound, and Update runs the
 * countdown that silences the looping source.
 */
using System.Collections;
using Vantella.Platform.Audio;
using Vantella.Platform.Engine;
using Zentaro.Tamboro.Service;

namespace Vantella.Screens.UIServices
{
    /// <summary>
    /// Sound effects on four one-shot sources and one looping source. A one-shot takes the first idle
    /// source and is dropped when all four are busy; a looping sound plays only while the countdown set
    /// by <see cref="PlaySoundWithDuration"/> runs.
    /// </summary>
    public class SoundService : Component, ISoundService, IServiceProvider<ISoundService>
    {
        public List<SoundPair> sounds = new();
        public AudioSource? sourceA;
        public AudioSource? sourceB;
        public AudioSource? sourceC;
        public AudioSource? sourceD;
        public AudioSource? loopSource;

        /// <summary>
        /// Null until Awake has run; PlaySound returns silently until then.
        /// </summary>
        private Dictionary<SoundId, SoundPair>? _soundsDictionary;
        /// <summary>
        /// Seconds left for the looping source. Below zero means expired, and Update then stops
        /// that source on each frame.
        /// </summary>
        private float _duration;
        private readonly System.Random _random = new();

        public Type ServiceType => typeof(ISoundService);
        public ISoundService Get() => this;
        public bool CanGet() => IsAlive;
        public bool Exists() => IsAlive;
        public void TearDown() => Logger.Log(GetType().Name + " service has been tear down", false);

        protected override void Awake()
        {
            _soundsDictionary = new Dictionary<SoundId, SoundPair>();
            // When an id occurs twice in the list, the later entry wins.
            foreach (var pair in sounds) _soundsDictionary[pair.soundId] = pair;
        }

        public void PlaySound(SoundId id)
        {
            if (_soundsDictionary == null) return;
            if (!_soundsDictionary.TryGetValue(id, out var entry))
            {
                Logger.LogError(id + " does not exist", true);
                return;
            }
            // A looping sound takes over loopSource even while that is playing; only one-shots
            // look for an idle source.
            var source = entry.loop ? loopSource : FirstIdleSource();
            if (source == null) return;
            source.loop = entry.loop;
            // The random factor lies between -1 and 1, so a base of 1 with a variance of 0.1 gives
            // a pitch from 0.9 to 1.1.
            source.pitch = entry.pitchBase + (float)(_random.NextDouble() * 2.0 - 1.0) * entry.pitchVariance;
            source.volume = entry.volume;
            source.clip = entry.audioClip;
            source.Play();
        }

        public void PlaySound(SoundId id, float delay) => StartCoroutine(PlayLater(id, delay));

        /// <summary>
        /// The id and a source are looked up only after the wait, so it is the sources busy at that
        /// moment that count.
        /// </summary>
        private IEnumerator PlayLater(SoundId id, float delay)
        {
            yield return new WaitForSeconds(delay);
            PlaySound(id);
        }

        public void PlaySoundWithDuration(SoundId soundId, float dur)
        {
            // Replaces whatever time was left from an earlier call. The countdown affects only the
            // looping source; a one-shot started here plays on regardless.
            _duration = dur;
            PlaySound(soundId);
        }

        public void Toggle(bool on)
        {
            foreach (var s in AllSources()) s.enabled = on;
        }

        protected override void Update()
        {
            // Counts down once below zero and then rests there. A duration of 0.1 s with frames of
            // 0.03 s leaves 0.07, 0.04, 0.01 and -0.02, so the loop stops on the fourth frame.
            if (_duration >= 0f) _duration -= Time.deltaTime;
            if (_duration < 0f && loopSource != null) loopSource.Stop();
        }

        /// <summary>
        /// Tries the sources in the order A to D and skips unassigned ones; null tells PlaySound to
        /// drop the sound.
        /// </summary>
        private AudioSource? FirstIdleSource()
        {
            foreach (var s in new[] { sourceA, sourceB, sourceC, sourceD })
                if (s != null && !s.isPlaying) return s;
            return null;
        }

        private IEnumerable<AudioSource> AllSources()
        {
            foreach (var s in new[] { sourceA, sourceB, sourceC, sourceD, loopSource })
                if (s != null) yield return s;
        }
    }
}
