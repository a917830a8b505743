namespace Vantella.Screens.UIServices
{
    /// <summary>The sound effects.</summary>
    public enum SoundId { NoSound = 0, Deal = 1, PlayCard = 2, TakeWin = 3, ButtonClick = 4, Achievement = 5 }

    /// <summary>Plays sound effects by id on a small pool of sources.</summary>
    public interface ISoundService
    {
        void PlaySound(SoundId id);
        void PlaySound(SoundId id, float delay);
        void PlaySoundWithDuration(SoundId soundId, float dur);
        void Toggle(bool on);
    }
}
