using Zentaro.Analytics.Events;

namespace Vantella.Core
{
    /// <summary>The analytics view of the running match, kept by the match service.</summary>
    public class VantellaGameCtx
    {
        public string match_id = "";
        public string type = "";
        public string mode = "";
        public long players;
        public long humans;
        public long target_score;
        public long our_score;
        public long their_score;

        /// <summary>The shared game context filled from this record.</summary>
        public GameCtx Get => GameCtx.GetWith(humans, match_id, mode, our_score, players, target_score, their_score, type);

        public void Reset()
        {
            match_id = "";
            type = "";
            mode = "";
            players = 0;
            humans = 0;
            target_score = 0;
            our_score = 0;
            their_score = 0;
        }
    }
}
