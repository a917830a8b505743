/*
 * Carries an issue's message and type as an analytics event, through a shared instance that is
 * refilled rather than created anew.
 */
namespace Zentaro.Analytics.Events
{
    /// <summary>Analytics event: an issue worth a look, with its type and message.</summary>
    public sealed class LogIssue : AnalyticsEvent
    {
        public static readonly LogIssue Instance = new();
        public override string EventName => "issue";
        public override string EventType => "log";
        public string issue_message { get; private set; } = "";
        public string issue_type { get; private set; } = "";

        /// <summary>
        /// Overwrites both values on this same object, so an event obtained earlier from Instance
        /// changes with it.
        /// </summary>
        public LogIssue GetWith(string issueMessage, string issueType)
        {
            issue_message = issueMessage;
            issue_type = issueType;
            return this;
        }
    }
}
