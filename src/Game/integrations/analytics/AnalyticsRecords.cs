namespace Zentaro.Analytics
{
    /// <summary>Base of the generated event records.</summary>
    public abstract class AnalyticsEvent
    {
        /// <summary>The event's name, for instance "start match".</summary>
        public abstract string EventName { get; }

        /// <summary>The event's type, for instance "gameplay".</summary>
        public abstract string EventType { get; }
    }

    /// <summary>Base of the generated context records that travel with events.</summary>
    public abstract class AnalyticsContext
    {
    }

    /// <summary>The analytics sender: queues an event with the registered and the given contexts; returns at once.</summary>
    public interface IAnalyticsSender
    {
        void SendEvent(AnalyticsEvent analyticsEvent, params AnalyticsContext[] contexts);
    }
}

namespace Zentaro.Analytics.Events
{
    public sealed class GameplayStartmatch : AnalyticsEvent
    {
        public static readonly GameplayStartmatch Instance = new();
        public override string EventName => "start match";
        public override string EventType => "gameplay";
    }

    public sealed class GameplayContinuematch : AnalyticsEvent
    {
        public static readonly GameplayContinuematch Instance = new();
        public override string EventName => "continue match";
        public override string EventType => "gameplay";
    }

    /// <summary>The outcome of an ended match: the texts "won", "lost", "draw".</summary>
    public enum GameplayEndmatch_Outcome
    {
        won,
        lost,
        draw,
    }

    public sealed class GameplayEndmatch : AnalyticsEvent
    {
        public static readonly GameplayEndmatch Instance = new();
        public override string EventName => "end match";
        public override string EventType => "gameplay";
        public GameplayEndmatch_Outcome outcome;

        public GameplayEndmatch GetWith(GameplayEndmatch_Outcome outcome)
        {
            this.outcome = outcome;
            return this;
        }
    }

    /// <summary>The analytics game context of the running match.</summary>
    public sealed class GameCtx : AnalyticsContext
    {
        public static readonly GameCtx Instance = new();
        public long humans;
        public string match_id = "";
        public string mode = "";
        public long our_score;
        public long players;
        public long target_score;
        public long their_score;
        public string type = "";

        public GameCtx GetWith(long humans, string match_id, string mode, long our_score, long players, long target_score,
            long their_score, string type)
        {
            this.humans = humans;
            this.match_id = match_id;
            this.mode = mode;
            this.our_score = our_score;
            this.players = players;
            this.target_score = target_score;
            this.their_score = their_score;
            this.type = type;
            return this;
        }
    }
}
