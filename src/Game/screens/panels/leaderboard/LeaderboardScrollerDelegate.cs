using Vantella.Core.UI;
using Vantella.Platform.Engine;
using Vantella.Service.OnlineData;

namespace Vantella.Core
{
    /// <summary>The leaderboard list's rows for the recycling scroller: every row has the template's height.</summary>
    public class LeaderboardScrollerDelegate : Component, IRecyclerScrollerDelegate
    {
        public RecyclerScroller? scroll;
        public LeaderboardCellView? rowTemplate;

        private List<LeaderboardEntryData> _users = new();

        public IReadOnlyList<LeaderboardEntryData> Users => _users;

        protected override void Start()
        {
            if (scroll != null) scroll.Delegate = this;
        }

        public void SetUpScroller(List<LeaderboardEntryData> leaderboardUsers)
        {
            _users = leaderboardUsers;
            scroll?.ReloadData(0);
        }

        public void AddEntry(string position, string username, int value, string iconURL)
        {
            _users.Add(new LeaderboardEntryData(position, username, value, iconURL));
            scroll?.ReloadData(0);
        }

        public int GetNumberOfCells(RecyclerScroller scroller) => _users.Count;

        public float GetCellViewSize(RecyclerScroller scroller, int dataIndex) => rowTemplate?.PreferredHeight ?? 0;

        /// <summary>The pooled or a new row for the template, filled; none when the scroller hands back a cell of
        /// another kind (or there is no template).</summary>
        public RecyclerScrollerCellView? GetCellView(RecyclerScroller scroller, int dataIndex, int cellIndex)
        {
            if (rowTemplate == null || scroller.GetCellView(rowTemplate) is not LeaderboardCellView row) return null;
            row.SetData(_users[dataIndex]);
            return row;
        }
    }
}
