using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.Tasks;
using Vantella.Platform.UI;
using Vantella.Service.Multiplayer;
using Vantella.Service.UserData;
using Zentaro.Tamboro.Service;

namespace Vantella.Core
{
    /// <summary>One buddy row of the invitation screen: picture, name, online status, favourite mark and the invite.</summary>
    public class BuddyEntryUI : Component
    {
        public Image? userIcon;
        public Text? username;
        public Image? statusIcon;
        public Image? favouriteIcon;
        public Button? inviteButton;
        public Sprite? onStatusIcon;
        public Sprite? offStatusIcon;
        public Button? favouriteButton;

        // Resolved as the row is filled. Needed: the player's data (the favourites); optional: the room service,
        // without which no invitation can be sent.
        private IUserDataService _userData = null!;
        private IAppWarpService? _roomService;

        /// <summary>The picture download started by the last <see cref="InitUI"/>, for tests.</summary>
        public Task? PictureLoad { get; private set; }

        /// <summary>The id of the buddy the row shows.</summary>
        public string BuddyId { get; private set; } = "";

        /// <summary>Fills the row from the buddy: picture, name, status, favourite mark, and the two buttons.</summary>
        public void InitUI(Buddy buddy)
        {
            _userData = Services.Get<IUserDataService>();
            _roomService = Services.GetIfRegistered<IAppWarpService>();
            BuddyId = buddy.Id ?? "";
            PictureLoad = SetPic(buddy.PicURL ?? "");
            PictureLoad.Forget();
            // names come from other players: shown as typed, never read as tags
            if (username != null) username.text = RichText.Escape(buddy.Username);
            UpdateUI(buddy.Status == UserStatus.Online);
            UpdateFavourite(buddy.Favourite);

            var id = BuddyId;
            var name = buddy.Username ?? "";
            if (inviteButton != null)
            {
                inviteButton.enabled = true;
                inviteButton.onClick.RemoveAllListeners();
                inviteButton.onClick.AddListener(() => Invite(id, name));
            }
            var userData = _userData;
            favouriteButton?.onClick.AddListener(() => userData.ToggleFavouriteBuddy(id));
        }

        private void Invite(string id, string name)
        {
            var client = _roomService;
            if (client == null)
            {
                Logger.LogWarning("[INVITE] No real-time client: the invitation cannot be sent", true);
                return;
            }
            // a screen never opened leaves the count unset: an invitation is for two players at least
            var players = Math.Clamp(MultiMatchController.PlayerAmount, MultiMatchController.MinPlayers, MultiMatchController.MaxPlayers);
            client.SendInvite(id, name, players);
        }

        /// <summary>The status icon: online, or not online.</summary>
        public void UpdateUI(bool online)
        {
            if (statusIcon != null) statusIcon.sprite = online ? onStatusIcon : offStatusIcon;
        }

        /// <summary>The favourite mark, shown exactly for a favourite.</summary>
        public void UpdateFavourite(bool favourite) => favouriteIcon?.gameObject.SetActive(favourite);

        /// <summary>Downloads the buddy's picture into <see cref="userIcon"/>; a failure keeps the template's picture.</summary>
        public Task SetPic(string picURL)
        {
            var shown = BuddyId;
            return PlayerPicture.Load(userIcon, picURL, () => this && BuddyId == shown);
        }
    }
}
