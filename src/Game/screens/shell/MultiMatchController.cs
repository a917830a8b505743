using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Service.Multiplayer;
using Zentaro.Tamboro.Service;

namespace Vantella.Core.UI
{
    /// <summary>The "MultiPlayer" panel: the number of players for online play and the random match.</summary>
    public class MultiMatchController : Component
    {
        public const int MinPlayers = 2;
        public const int MaxPlayers = 4;

        /// <summary>The number of players chosen for online play; the buddies screen reads it too.</summary>
        public static int PlayerAmount;

        /// <summary>The player-amount toggles; the one at index i stands for i + 2 players.</summary>
        public List<Toggle> amountToggles = new();

        // Resolved as the panel starts; optional: a build without the room service offers no random match.
        private IAppWarpService? _roomService;

        protected override void Start()
        {
            _roomService = Services.GetIfRegistered<IAppWarpService>();
            // the number starts from the toggle that is on, so a random match never asks for 0 players
            var on = amountToggles.FindIndex(t => t != null && t.isOn);
            SetAmount(on < 0 ? MinPlayers : on + MinPlayers);
            // every toggle shows its state from the start (the one on lit, the others dimmed), as the single-player
            // set-up's do; the one on sets the number again
            foreach (var toggle in amountToggles.Where(t => t != null)) toggle.onValueChanged.Invoke(toggle.isOn);
        }

        public void SetAmount(int playerAmount) => PlayerAmount = Math.Clamp(playerAmount, MinPlayers, MaxPlayers);

        public void RandomMatch()
        {
            if (PlayerAmount < MinPlayers) SetAmount(MinPlayers);
            var client = _roomService;
            if (client == null)
            {
                Logger.LogWarning("[MULTIPLAYER] No real-time client: a random match cannot be looked for", true);
                return;
            }
            client.StartLookingForRoom(PlayerAmount);
        }
    }
}
