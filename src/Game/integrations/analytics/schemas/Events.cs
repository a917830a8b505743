/*
 * Defines the event records and the base that gives them one JSON shape. Each constructor hands
 * its fixed action, type and schema to GeneratedEvent, and each class keeps one shared instance.
 * GetWith assigns that instance's variable fields, if it has some, and returns it; WriteJson in
 * the base then calls the record's WriteFields and appends the fixed fields. Because the instance
 * is reused, a record must be written before the same class is filled again, or the earlier
 * event's values are lost.
 */
using System.Text.Json;
using Vantella.Platform.Formats;

// Generated from the collector's schema definitions (analytics-generator 2.0.0). Each record has one shared
// instance, filled by GetWith and written out by the sender at once.
namespace Zentaro.Analytics.Events
{
    /// <summary>
    /// The common shape of the generated event records: the variable fields first, then the fixed "action",
    /// "type" and "_schema".
    /// </summary>
    public abstract class GeneratedEvent : AnalyticsEvent
    {
        /// <summary>
        /// The three fixed fields are set once by the constructor, so they stay the same however
        /// often the shared record is refilled. Their names match the JSON names.
        /// </summary>
        public readonly string action;
        public readonly string type;
        public readonly string _schema;

        protected GeneratedEvent(string action, string type, string schema)
        {
            this.action = action;
            this.type = type;
            _schema = schema;
        }

        /// <summary>
        /// Same text as the "action" field, so the name read by code and the one in the JSON cannot
        /// differ; EventType mirrors "type" likewise.
        /// </summary>
        public override string EventName => action;

        public override string EventType => type;

        /// <summary>Writes the record's variable fields, in their order.</summary>
        protected virtual void WriteFields(Utf8JsonWriter writer)
        {
        }

        /// <summary>
        /// Sealed so that a record can add fields only through WriteFields and cannot disturb the
        /// braces or the closing order. A start match event, which has no variable fields, comes
        /// out with just "action":"start match", "type":"gameplay" and its "_schema".
        /// </summary>
        public sealed override void WriteJson(Utf8JsonWriter writer)
        {
            writer.WriteStartObject();
            // Writes name and value pairs into the object opened above, so an override must not
            // start or end an object of its own.
            WriteFields(writer);
            JsonFields.Write(writer, ("action", action), ("type", type), ("_schema", _schema));
            writer.WriteEndObject();
        }
    }

    /// <summary>
    /// Carries no data of its own: WriteFields is not overridden, so only the three fixed fields
    /// are written.
    /// </summary>
    public sealed class GameplayContinuematch : GeneratedEvent
    {
        private static readonly GameplayContinuematch instance = new();

        private GameplayContinuematch()
            : base("continue match", "gameplay", "depot:com.zentaro.vantella/analytics/gameplay_continuematch/1-0-0")
        {
        }

        public static GameplayContinuematch Instance => instance;

        /// <summary>
        /// Gives the same object as Instance. With no variable fields there is nothing to reset, so
        /// repeated calls cannot affect one another.
        /// </summary>
        public static GameplayContinuematch GetWith() => instance;

        public static GameplayContinuematch Get(params object?[] values) => throw GeneratedRecord.UnstableOrder();
    }

    /// <summary>
    /// Has one required field, outcome, limited by its enumeration type to "won", "lost" or "draw".
    /// </summary>
    public sealed class GameplayEndmatch : GeneratedEvent
    {
        private static readonly GameplayEndmatch instance = new();

        public string? outcome { get; private set; }

        private GameplayEndmatch()
            : base("end match", "gameplay", "depot:com.zentaro.vantella/analytics/gameplay_endmatch/1-0-0")
        {
        }

        public static GameplayEndmatch GetWith(GameplayEndmatch_Outcome outcome) => instance.WithOutcome(outcome);

        public static GameplayEndmatch Get(params object?[] values) => throw GeneratedRecord.UnstableOrder();

        /// <summary>
        /// Required throws ArgumentNullException for "outcome" before the assignment, so a failed
        /// call leaves the previous outcome in the shared record.
        /// </summary>
        private GameplayEndmatch WithOutcome(GameplayEndmatch_Outcome value)
        {
            outcome = GeneratedRecord.Required(value, nameof(outcome));
            return this;
        }

        protected override void WriteFields(Utf8JsonWriter writer) => JsonFields.Write(writer, ("outcome", outcome));
    }

    /// <summary>
    /// Differs from the continue match record only in its action and schema, which is what tells a
    /// new match from a resumed one in the output.
    /// </summary>
    public sealed class GameplayStartmatch : GeneratedEvent
    {
        private static readonly GameplayStartmatch instance = new();

        private GameplayStartmatch()
            : base("start match", "gameplay", "depot:com.zentaro.vantella/analytics/gameplay_startmatch/1-0-0")
        {
        }

        public static GameplayStartmatch Instance => instance;

        public static GameplayStartmatch GetWith() => instance;

        public static GameplayStartmatch Get(params object?[] values) => throw GeneratedRecord.UnstableOrder();
    }

    /// <summary>
    /// The deck is identified by free text; deck_id is stored as given, without a check against a
    /// list of decks.
    /// </summary>
    public sealed class GlobalChoosedeck : GeneratedEvent
    {
        private static readonly GlobalChoosedeck instance = new();

        public string? deck_id { get; private set; }

        private GlobalChoosedeck()
            : base("choose deck", "global", "depot:com.zentaro.vantella/analytics/global_choosedeck/1-0-0")
        {
        }

        public static GlobalChoosedeck GetWith(string deck_id) => instance.WithDeckId(deck_id);

        public static GlobalChoosedeck Get(params object?[] values) => throw GeneratedRecord.UnstableOrder();

        private GlobalChoosedeck WithDeckId(string value)
        {
            deck_id = value;
            return this;
        }

        protected override void WriteFields(Utf8JsonWriter writer) => JsonFields.Write(writer, ("deck_id", deck_id));
    }

    /// <summary>
    /// Has one optional field, so it offers both Instance and GetWith, and here the two are not
    /// plain accessors: both assign deeplink.
    /// </summary>
    public sealed class GlobalOpenapp : GeneratedEvent
    {
        private static readonly GlobalOpenapp instance = new();

        public string? deeplink { get; private set; }

        /// <summary>
        /// The schema path starts with com.zentaro and not com.zentaro.vantella, as it does for the
        /// benchmark, issue and adv records. It is sent as part of the record, so keep the prefix
        /// when editing.
        /// </summary>
        private GlobalOpenapp()
            : base("open app", "global", "depot:com.zentaro/analytics/global_openapp/1-0-0")
        {
        }

        /// <summary>The shared record without a deep link.</summary>
        public static GlobalOpenapp Instance => GetWith();

        /// <summary>
        /// The default matters because the record is reused: after GetWith("a"), calling GetWith()
        /// or reading Instance sets deeplink back to null, so the old link is not reported again.
        /// </summary>
        public static GlobalOpenapp GetWith(string? deeplink = null) => instance.WithDeeplink(deeplink);

        public static GlobalOpenapp Get(params object?[] values) => throw GeneratedRecord.UnstableOrder();

        /// <summary>
        /// Public since the field is optional: it can be added after Instance or GetWith. The
        /// change lands on the shared record and lasts until the next of either.
        /// </summary>
        public GlobalOpenapp WithDeeplink(string? value)
        {
            deeplink = value;
            return this;
        }

        protected override void WriteFields(Utf8JsonWriter writer) => JsonFields.Write(writer, ("deeplink", deeplink));
    }

    /// <summary>
    /// The only record here of type "navigation"; element_id is required by the signature and
    /// stored unchanged.
    /// </summary>
    public sealed class NavigationOpenelement : GeneratedEvent
    {
        private static readonly NavigationOpenelement instance = new();

        public string? element_id { get; private set; }

        private NavigationOpenelement()
            : base("open element", "navigation", "depot:com.zentaro.vantella/analytics/navigation_openelement/1-0-0")
        {
        }

        public static NavigationOpenelement GetWith(string element_id) => instance.WithElementId(element_id);

        public static NavigationOpenelement Get(params object?[] values) => throw GeneratedRecord.UnstableOrder();

        private NavigationOpenelement WithElementId(string value)
        {
            element_id = value;
            return this;
        }

        protected override void WriteFields(Utf8JsonWriter writer) => JsonFields.Write(writer, ("element_id", element_id));
    }

    /// <summary>The common shape of the sign-in and sign-out records: the social id and the social type.</summary>
    public abstract class ProfileSocialEvent<TSocialType> : GeneratedEvent where TSocialType : StringEnumeration
    {
        public string? social_id { get; private set; }
        /// <summary>
        /// Holds the enumeration's text, so the two derived records write the same field name
        /// although they accept different item types.
        /// </summary>
        public string? social_type { get; private set; }

        protected ProfileSocialEvent(string action, string schema) : base(action, "profile", schema)
        {
        }

        /// <summary>
        /// Returns nothing because the base does not know the derived record type; each GetWith
        /// calls this and then returns its own instance. The id is assigned before the type is
        /// checked, so a null type throws with social_id already changed and social_type still the
        /// old one.
        /// </summary>
        protected void Fill(string socialId, TSocialType socialType)
        {
            social_id = socialId;
            social_type = GeneratedRecord.Required(socialType, nameof(social_type));
        }

        protected override void WriteFields(Utf8JsonWriter writer) =>
            JsonFields.Write(writer, ("social_id", social_id), ("social_type", social_type));
    }

    /// <summary>
    /// The type argument limits social_type to the sign-in set, so an item from the sign-out set
    /// does not compile here.
    /// </summary>
    public sealed class ProfileSociallogin : ProfileSocialEvent<ProfileSociallogin_SocialType>
    {
        private static readonly ProfileSociallogin instance = new();

        private ProfileSociallogin()
            : base("social login", "depot:com.zentaro.vantella/analytics/profile_sociallogin/1-0-0")
        {
        }

        public static ProfileSociallogin GetWith(string social_id, ProfileSociallogin_SocialType social_type)
        {
            instance.Fill(social_id, social_type);
            return instance;
        }

        public static ProfileSociallogin Get(params object?[] values) => throw GeneratedRecord.UnstableOrder();
    }

    /// <summary>
    /// Kept apart from the sign-in record by its own enumeration: this one accepts "facebook" and
    /// "google", while sign-in has "gplay" and "gamecenter" beside "facebook".
    /// </summary>
    public sealed class ProfileSociallogout : ProfileSocialEvent<ProfileSociallogout_SocialType>
    {
        private static readonly ProfileSociallogout instance = new();

        private ProfileSociallogout()
            : base("social logout", "depot:com.zentaro.vantella/analytics/profile_sociallogout/1-0-0")
        {
        }

        public static ProfileSociallogout GetWith(string social_id, ProfileSociallogout_SocialType social_type)
        {
            instance.Fill(social_id, social_type);
            return instance;
        }

        public static ProfileSociallogout Get(params object?[] values) => throw GeneratedRecord.UnstableOrder();
    }

    /// <summary>
    /// Reports one measured number: metric names it, metric_value holds it, and target is optional.
    /// </summary>
    public sealed class LogBenchmark : GeneratedEvent
    {
        private static readonly LogBenchmark instance = new();

        public string? metric { get; private set; }
        public double metric_value { get; private set; }
        public string? target { get; private set; }

        private LogBenchmark()
            : base("benchmark", "log", "depot:com.zentaro/analytics/log_benchmark/1-0-0")
        {
        }

        /// <summary>
        /// Sets all three fields, so a target from an earlier benchmark is cleared to null when
        /// this call omits it.
        /// </summary>
        public static LogBenchmark GetWith(string metric, double metric_value, string? target = null) =>
            instance.WithMetric(metric).WithMetricValue(metric_value).WithTarget(target);

        public static LogBenchmark Get(params object?[] values) => throw GeneratedRecord.UnstableOrder();

        private LogBenchmark WithMetric(string value)
        {
            metric = value;
            return this;
        }

        private LogBenchmark WithMetricValue(double value)
        {
            metric_value = value;
            return this;
        }

        public LogBenchmark WithTarget(string? value)
        {
            target = value;
            return this;
        }

        protected override void WriteFields(Utf8JsonWriter writer) =>
            JsonFields.Write(writer, ("metric", metric), ("metric_value", metric_value), ("target", target));
    }

    /// <summary>
    /// Both fields are free text; unlike the match outcome, issue_type has no enumeration
    /// restricting it.
    /// </summary>
    public sealed class LogIssue : GeneratedEvent
    {
        private static readonly LogIssue instance = new();

        public string? issue_message { get; private set; }
        public string? issue_type { get; private set; }

        private LogIssue()
            : base("issue", "log", "depot:com.zentaro/analytics/log_issue/1-0-0")
        {
        }

        /// <summary>
        /// Both arguments are strings, so exchanging them compiles and would put the message under
        /// "issue_type"; named arguments prevent that.
        /// </summary>
        public static LogIssue GetWith(string issue_message, string issue_type) =>
            instance.WithIssueMessage(issue_message).WithIssueType(issue_type);

        public static LogIssue Get(params object?[] values) => throw GeneratedRecord.UnstableOrder();

        private LogIssue WithIssueMessage(string value)
        {
            issue_message = value;
            return this;
        }

        private LogIssue WithIssueType(string value)
        {
            issue_type = value;
            return this;
        }

        protected override void WriteFields(Utf8JsonWriter writer) =>
            JsonFields.Write(writer, ("issue_message", issue_message), ("issue_type", issue_type));
    }

    /// <summary>
    /// Only adv_source is required. The remaining fields are optional and have public With methods,
    /// so they can be filled in one call or added to the shared record afterwards.
    /// </summary>
    public sealed class EconomyAdv : GeneratedEvent
    {
        private static readonly EconomyAdv instance = new();

        public string? adv_source { get; private set; }
        public string? admob_currency { get; private set; }
        public string? admob_precision { get; private set; }
        /// <summary>
        /// Not nullable, so an omitted value and a real value of zero are both held as 0 and look
        /// alike in the record.
        /// </summary>
        public double admob_value { get; private set; }
        public string? adv_type { get; private set; }

        private EconomyAdv()
            : base("adv", "economy", "depot:com.zentaro/analytics/economy_adv/1-0-0")
        {
        }

        /// <summary>
        /// Every field is assigned on each call. For example, a fill with admob_value 0.5 followed
        /// by one giving only adv_source leaves admob_value at 0 and the three optional texts null,
        /// with nothing carried over.
        /// </summary>
        public static EconomyAdv GetWith(string adv_source, string? admob_currency = null, string? admob_precision = null,
            double admob_value = 0, string? adv_type = null)
        {
            return instance.WithAdvSource(adv_source).WithAdmobCurrency(admob_currency).WithAdmobPrecision(admob_precision)
                .WithAdmobValue(admob_value).WithAdvType(adv_type);
        }

        public static EconomyAdv Get(params object?[] values) => throw GeneratedRecord.UnstableOrder();

        private EconomyAdv WithAdvSource(string value)
        {
            adv_source = value;
            return this;
        }

        public EconomyAdv WithAdmobCurrency(string? value)
        {
            admob_currency = value;
            return this;
        }

        public EconomyAdv WithAdmobPrecision(string? value)
        {
            admob_precision = value;
            return this;
        }

        public EconomyAdv WithAdmobValue(double value)
        {
            admob_value = value;
            return this;
        }

        public EconomyAdv WithAdvType(string? value)
        {
            adv_type = value;
            return this;
        }

        /// <summary>
        /// The pairs follow the order of the property declarations, and the base adds the fixed
        /// fields after them; a new field needs an entry here as well as a property, or it is never
        /// written.
        /// </summary>
        protected override void WriteFields(Utf8JsonWriter writer) =>
            JsonFields.Write(writer, ("adv_source", adv_source), ("admob_currency", admob_currency),
                ("admob_precision", admob_precision), ("admob_value", admob_value), ("adv_type", adv_type));
    }
}
