/*
 * Holds the context records for application, device, running game and player. Each class keeps one
 * private instance; GetWith assigns all its variable fields and returns that same object, and
 * WriteJson later writes whatever values it holds at that moment together with the fixed _schema
 * text. A returned record is therefore good only until the next GetWith of its class, and filling
 * and writing must not be interleaved with another fill, on this thread or another. Optional
 * fields also have public With methods that change the shared instance in place.
 */
using System.Text.Json;
using Vantella.Platform.Formats;

// Generated from the collector's schema definitions (analytics-generator 2.0.0). Each record has one shared
// instance, filled by GetWith and written out by the sender at once.
namespace Zentaro.Analytics.Events
{
    /// <summary>The application: its version and bundle.</summary>
    public sealed class AppCtx : AnalyticsContext
    {
        /// <summary>
        /// The private constructor keeps this the only instance, so two references obtained from
        /// GetWith are the same object and show the same v.
        /// </summary>
        private static readonly AppCtx instance = new();

        /// <summary>
        /// Null until the first GetWith; the private setter leaves WithV as the one place that
        /// changes it.
        /// </summary>
        public string? v { get; private set; }
        public readonly string bundle = "com.Zentaro.Vantella";
        public readonly string _schema = "depot:com.zentaro.vantella/analytics/app_ctx/1-0-0";

        private AppCtx()
        {
        }

        public static AppCtx GetWith(string v) => instance.WithV(v);

        /// <summary>
        /// Takes any arguments so that a positional call compiles, then throws
        /// InvalidOperationException before the shared record is touched.
        /// </summary>
        public static AppCtx Get(params object?[] values) => throw GeneratedRecord.UnstableOrder();

        private AppCtx WithV(string value)
        {
            v = value;
            return this;
        }

        public override void WriteJson(Utf8JsonWriter writer) =>
            JsonFields.WriteObject(writer, ("v", v), ("bundle", bundle), ("_schema", _schema));
    }

    /// <summary>The device: its id, system, language, model, orientation and screen.</summary>
    public sealed class DeviceCtx : AnalyticsContext
    {
        private static readonly DeviceCtx instance = new();

        public string? id { get; private set; }
        public string? os_name { get; private set; }
        public string? lang { get; private set; }
        public string? model { get; private set; }
        public string? orientation { get; private set; }
        public string? os_version { get; private set; }
        public long screen_h { get; private set; }
        public long screen_w { get; private set; }
        public readonly string _schema = "depot:com.zentaro.vantella/analytics/device_ctx/1-0-0";

        private DeviceCtx()
        {
        }

        /// <summary>
        /// Only id and os_name must be given. Omitted values are assigned too, so nothing is left
        /// from an earlier fill: after a call with lang "en", a call without lang sets it back to
        /// null, and omitted screen sizes become 0. A null os_name throws ArgumentNullException, by
        /// which point id has already been replaced.
        /// </summary>
        public static DeviceCtx GetWith(string id, DeviceCtx_OsName os_name, string? lang = null, string? model = null,
            DeviceCtx_Orientation? orientation = null, string? os_version = null, long screen_h = 0, long screen_w = 0)
        {
            var record = instance.WithId(id).WithOsName(os_name).WithLang(lang).WithModel(model);
            // Assigned directly because WithOrientation throws on null, whereas a missing
            // orientation is allowed here and stored as null.
            record.orientation = orientation?.value;
            return record.WithOsVersion(os_version).WithScreenH(screen_h).WithScreenW(screen_w);
        }

        public static DeviceCtx Get(params object?[] values) => throw GeneratedRecord.UnstableOrder();

        private DeviceCtx WithId(string value)
        {
            id = value;
            return this;
        }

        /// <summary>
        /// Keeps the item's text rather than the item. The nameof refers to the property, so the
        /// exception for null reports "os_name", the name GetWith's callers see, and not "value".
        /// </summary>
        private DeviceCtx WithOsName(DeviceCtx_OsName value)
        {
            os_name = GeneratedRecord.Required(value, nameof(os_name));
            return this;
        }

        /// <summary>
        /// Changes the shared instance and returns it for chaining; the next GetWith overwrites
        /// what was set here.
        /// </summary>
        public DeviceCtx WithLang(string? value)
        {
            lang = value;
            return this;
        }

        public DeviceCtx WithModel(string? value)
        {
            model = value;
            return this;
        }

        /// <summary>
        /// Stricter than the orientation argument of GetWith: null throws before the assignment, so
        /// the previous orientation stays.
        /// </summary>
        public DeviceCtx WithOrientation(DeviceCtx_Orientation value)
        {
            orientation = GeneratedRecord.Required(value, nameof(orientation));
            return this;
        }

        public DeviceCtx WithOsVersion(string? value)
        {
            os_version = value;
            return this;
        }

        public DeviceCtx WithScreenH(long value)
        {
            screen_h = value;
            return this;
        }

        public DeviceCtx WithScreenW(long value)
        {
            screen_w = value;
            return this;
        }

        public override void WriteJson(Utf8JsonWriter writer) =>
            JsonFields.WriteObject(writer, ("id", id), ("os_name", os_name), ("lang", lang), ("model", model),
                ("orientation", orientation), ("os_version", os_version), ("screen_h", screen_h),
                ("screen_w", screen_w), ("_schema", _schema));
    }

    /// <summary>The running game: its id, kind, length, seats and scores.</summary>
    public sealed class GameCtx : AnalyticsContext
    {
        private static readonly GameCtx instance = new();

        public long humans { get; private set; }
        public string? match_id { get; private set; }
        public string? mode { get; private set; }
        public long our_score { get; private set; }
        public long players { get; private set; }
        public long target_score { get; private set; }
        public long their_score { get; private set; }
        public string? type { get; private set; }
        public readonly string _schema = "depot:com.zentaro.vantella/analytics/game_ctx/1-0-0";

        private GameCtx()
        {
        }

        /// <summary>
        /// Five of the eight required arguments are long, so swapping neighbours such as our_score
        /// and players still compiles. VantellaGameCtx.Get passes its fields by position in exactly
        /// this order; a reordering here has to be repeated there.
        /// </summary>
        public static GameCtx GetWith(long humans, string match_id, string mode, long our_score, long players,
            long target_score, long their_score, string type)
        {
            return instance.WithHumans(humans).WithMatchId(match_id).WithMode(mode).WithOurScore(our_score)
                .WithPlayers(players).WithTargetScore(target_score).WithTheirScore(their_score).WithType(type);
        }

        public static GameCtx Get(params object?[] values) => throw GeneratedRecord.UnstableOrder();

        private GameCtx WithHumans(long value)
        {
            humans = value;
            return this;
        }

        private GameCtx WithMatchId(string value)
        {
            match_id = value;
            return this;
        }

        private GameCtx WithMode(string value)
        {
            mode = value;
            return this;
        }

        private GameCtx WithOurScore(long value)
        {
            our_score = value;
            return this;
        }

        private GameCtx WithPlayers(long value)
        {
            players = value;
            return this;
        }

        private GameCtx WithTargetScore(long value)
        {
            target_score = value;
            return this;
        }

        private GameCtx WithTheirScore(long value)
        {
            their_score = value;
            return this;
        }

        private GameCtx WithType(string value)
        {
            type = value;
            return this;
        }

        /// <summary>
        /// The JSON names are literals, apart from the property names, so renaming a property
        /// leaves the output alone. The order of the pairs is the order of the output, and _schema
        /// has to stay last.
        /// </summary>
        public override void WriteJson(Utf8JsonWriter writer) =>
            JsonFields.WriteObject(writer, ("humans", humans), ("match_id", match_id), ("mode", mode),
                ("our_score", our_score), ("players", players), ("target_score", target_score),
                ("their_score", their_score), ("type", type), ("_schema", _schema));
    }

    /// <summary>The player: id, whether this is a development build, and the name shown.</summary>
    public sealed class UserCtx : AnalyticsContext
    {
        private static readonly UserCtx instance = new();

        public string? id { get; private set; }
        public bool is_developer { get; private set; }
        public string? name { get; private set; }
        public readonly string _schema = "depot:com.zentaro.vantella/analytics/user_ctx/1-0-0";

        private UserCtx()
        {
        }

        /// <summary>
        /// The defaults are written on each call, so is_developer set to true by one fill returns
        /// to false when the next fill omits it, and name returns to null.
        /// </summary>
        public static UserCtx GetWith(string id, bool is_developer = false, string? name = null) =>
            instance.WithId(id).WithIsDeveloper(is_developer).WithName(name);

        public static UserCtx Get(params object?[] values) => throw GeneratedRecord.UnstableOrder();

        private UserCtx WithId(string value)
        {
            id = value;
            return this;
        }

        public UserCtx WithIsDeveloper(bool value)
        {
            is_developer = value;
            return this;
        }

        public UserCtx WithName(string? value)
        {
            name = value;
            return this;
        }

        public override void WriteJson(Utf8JsonWriter writer) =>
            JsonFields.WriteObject(writer, ("id", id), ("is_developer", is_developer), ("name", name),
                ("_schema", _schema));
    }
}
