/*
 * Fills a leaderboard row from the data given to SetData, which can run again on the same row. The
 * texts change at once, while the picture arrives later through SetPic. Each fill therefore has
 * its own token source, and the next fill or the row's destruction can cancel the load through it.
 */
using Vantella.Core.UI;
using Vantella.Platform.Render;
using Vantella.Platform.UI;
using Vantella.Service.OnlineData;

namespace Vantella.Core
{
    /// <summary>One leaderboard row: rank, name, score and picture. Used for the list and for the player's own row.</summary>
    public class LeaderboardCellView : BaseScrollViewCell
    {
        public const string Degree = "\u00b0";

        public Image? userIcon;
        public Text? position;
        public Text? username;
        public Text? value;
        public Sprite? defaultIcon;

        private CancellationTokenSource? _cancellationTokenSource;
        private bool _loadingPic;

        /// <summary>The picture load running or last run, for tests.</summary>
        public Task? PictureLoad { get; private set; }

        public override void SetData(BaseScrollData data)
        {
            var iconUrl = "";
            if (data is LeaderboardEntryData entry)
            {
                // Position 3 reads "3°"; data of another type leaves a bare "°", an empty name and
                // score, and an empty picture address.
                if (position != null) position.text = entry.Position + Degree;
                if (username != null) username.text = entry.Username;
                if (value != null) value.text = entry.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
                iconUrl = entry.UserIconURL;
            }
            else
            {
                if (position != null) position.text = Degree;
                if (username != null) username.text = "";
                if (value != null) value.text = "";
            }
            // Cancelled before the field is replaced, since the old source can't be reached from
            // here afterwards.
            if (_loadingPic) _cancellationTokenSource?.Cancel();
            _cancellationTokenSource = new CancellationTokenSource();
            PictureLoad = SetPic(iconUrl, _cancellationTokenSource.Token);
        }

        private async Task SetPic(string? url, CancellationToken cancellation)
        {
            // Runs before the first await, so the previous entry's picture is gone when SetData
            // returns.
            if (userIcon != null) userIcon.sprite = defaultIcon;
            _loadingPic = true;
            try
            {
                await PlayerPicture.Load(userIcon, url, () => this, cancellation);
            }
            finally
            {
                _loadingPic = false;
            }
        }

        protected override void OnDestroy()
        {
            // Null if SetData never ran.
            _cancellationTokenSource?.Cancel();
        }
    }
}
