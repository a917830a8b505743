/*
 * Drives one audio source with the clip chosen from musicTracks. The stored choice is read on the
 * first Get, not at construction, and goes through SelectTrack, which sets the index, puts the
 * clip on the source and writes the index back. Play, Stop and Pause do nothing without a source.
 */
using Vantella.Service.LocalData;
using Vantella.Core;
using Vantella.Platform.Audio;
using Vantella.Platform.Engine;
using Zentaro.Tamboro.Service;

namespace Vantella.Screens.UIServices
{
    /// <summary>The background music: one source, the tracks, and the stored track choice.</summary>
    public class MusicService : Component, IMusicService, IServiceProvider<IMusicService>
    {
        public AudioSource? audioSource;
        public AudioClip[] musicTracks = Array.Empty<AudioClip>();

        private int _selectedTrackIndex;
        private bool _initialized;

        public int SelectedTrackIndex => _selectedTrackIndex;

        public Type ServiceType => typeof(IMusicService);
        public bool CanGet() => IsAlive;
        public bool Exists() => IsAlive;
        public void TearDown() => Logger.Log(GetType().Name + " service has been tear down", false);

        public IMusicService Get()
        {
            // Reads the preference once; later calls return the service without touching the
            // current track.
            if (!_initialized)
            {
                SelectTrack(Services.Get<ILocalDataService>().GetInt(Const.SELECTED_MUSIC_PREF, 0));
                _initialized = true;
            }
            return this;
        }

        public void Play() => audioSource?.Play();
        public void Stop() => audioSource?.Stop();
        public void Pause() => audioSource?.Pause();

        /// <summary>
        /// Does not start playback itself. With two tracks, 5 becomes 0 and that 0 replaces the
        /// stored value; with an empty list the index is 0 and the source's clip is left as it was.
        /// </summary>
        public void SelectTrack(int trackIndex)
        {
            // A stored index from another version of the game may lie outside the list: keep the first track then.
            var usable = trackIndex >= 0 && trackIndex < musicTracks.Length ? trackIndex : 0;
            _selectedTrackIndex = usable;
            if (audioSource != null && musicTracks.Length > 0) audioSource.clip = musicTracks[usable];
            Services.Get<ILocalDataService>().SetInt(Const.SELECTED_MUSIC_PREF, usable);
        }

        public void Toggle(bool on)
        {
            // Without a source there is nothing to switch. The source is enabled before Play is
            // called on it.
            if (audioSource == null) return;
            audioSource.enabled = on;
            if (on) audioSource.Play();
        }
    }
}
