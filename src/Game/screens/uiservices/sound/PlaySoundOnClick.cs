using Vantella.Service.LocalData;
using Vantella.Core;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Zentaro.Tamboro.Service;

namespace Vantella.Screens.UIServices
{
    /// <summary>Plays a sound effect on every click of its button while sound effects are on.</summary>
    public class PlaySoundOnClick : Component
    {
        public Button? button;
        public SoundId soundId = SoundId.ButtonClick;

        protected override void Awake()
        {
            button?.onClick.AddListener(OnClick);
        }

        private void OnClick()
        {
            if (!Services.Get<ILocalDataService>().GetBool(Const.SOUND_EFFECTS_PREF, true)) return;
            Services.Get<ISoundService>().PlaySound(soundId);
        }
    }
}
