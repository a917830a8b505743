using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;
using Vantella.Screens.UIServices;
using Vantella.Service.UserData;
using Zentaro.Localization;
using Zentaro.Tamboro.Service;

namespace Vantella.Core.UI
{
    /// <summary>
    /// The small menu next to another player's picture in an online match: a favourite toggle (the
    /// player among the user's recent buddies) and a report action. One menu serves every seat.
    /// </summary>
    public class UserActionsMenuController : Component
    {
        private bool _open;
        private string _playerId = "";

        public GameObject? userActionsMenu;
        public Button? favouriteButton;
        public Image? favouriteIcon;
        public Text? favouriteButtonText;
        public string addKey = "actions_menu_add_favourite";
        public string removeKey = "actions_menu_remove_favourite";

        private Sequence? _sequence;

        public bool IsOpen => _open;
        public string PlayerId => _playerId;

        // One menu serves every seat of every match and the player's data can change hands meanwhile, so the
        // services are resolved as each action starts: opening the menu (the player's data and the texts), the
        // report (the toasts), a favourite changed (the texts and the toasts). All are needed.

        protected override void OnEnable()
        {
            UserDataService.OnBuddyFavouriteUpdated -= OnBuddyFavouriteUpdated;
            UserDataService.OnBuddyFavouriteUpdated += OnBuddyFavouriteUpdated;
            if (userActionsMenu != null)
            {
                userActionsMenu.transform.localScale = Vector3.Zero;
                userActionsMenu.SetActive(true);
            }
        }

        protected override void OnDisable()
        {
            UserDataService.OnBuddyFavouriteUpdated -= OnBuddyFavouriteUpdated;
        }

        public void Toggle(string id, Vector3 position)
        {
            _sequence?.Kill();
            _sequence = Tweens.Sequence();
            if (id == _playerId)
            {
                _sequence.Append(Close());
                return;
            }
            if (_open) _sequence.Append(Close());
            var userData = Services.Get<IUserDataService>();
            var texts = Services.Get<ILocalization>();
            _sequence.AppendCallback(() => Open(id, position, userData, texts));
            _sequence.Append(ScaleMenu(1f));
        }

        public void OnCloseActionsMenuClick()
        {
            _sequence?.Kill();
            _sequence = Tweens.Sequence().Append(Close());
        }

        /// <summary>Thanks the user for the report with a toast; the report goes nowhere, nor is the player's id logged.</summary>
        public void ReportUser() => Services.Get<IToastService>().Show("toast_user_reported", 2f);

        private Sequence Close()
        {
            var seq = Tweens.Sequence();
            seq.Append(ScaleMenu(0f));
            seq.AppendCallback(() =>
            {
                _playerId = "";
                _open = false;
            });
            return seq;
        }

        private void Open(string id, Vector3 position, IUserDataService userData, ILocalization texts)
        {
            _playerId = id;
            _open = true;
            // Every other player of an online match is a recent buddy; an id without one is simply not a favourite.
            var buddy = userData.GetRecentBuddy(id);
            var favourite = buddy?.Favourite ?? false;
            ShowFavourite(favourite, texts);
            if (favouriteButton != null)
            {
                favouriteButton.onClick.RemoveAllListeners();
                favouriteButton.interactable = buddy != null;
                if (buddy != null) favouriteButton.onClick.AddListener(() => userData.ToggleFavouriteBuddy(_playerId));
            }
            if (userActionsMenu != null) userActionsMenu.transform.position = position;
        }

        private Tween ScaleMenu(float to)
        {
            if (userActionsMenu == null) return Tweens.Delay(0.2f);
            return userActionsMenu.transform.DoScale(to, 0.2f).SetEase(Ease.InOutElastic);
        }

        private void ShowFavourite(bool favourite, ILocalization texts)
        {
            favouriteIcon?.gameObject.SetActive(favourite);
            if (favouriteButtonText != null)
                favouriteButtonText.text = texts.GetLocalizationFor(favourite ? removeKey : addKey, Array.Empty<object?>());
        }

        /// <summary>A favourite changed (raised by the user data service): the mark, the label and a toast follow it.</summary>
        public void OnBuddyFavouriteUpdated(string id, bool favourite, int insertIndex)
        {
            ShowFavourite(favourite, Services.Get<ILocalization>());
            Services.Get<IToastService>().Show(favourite ? "toast_favourite_added" : "toast_favourite_removed", 2f);
        }
    }
}
