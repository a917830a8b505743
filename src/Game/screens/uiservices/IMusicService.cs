namespace Vantella.Screens.UIServices
{
    /// <summary>Plays the background music track and remembers the chosen track.</summary>
    public interface IMusicService
    {
        void Play();
        void Stop();
        void Pause();
        void SelectTrack(int trackIndex);
        void Toggle(bool on);
    }
}
