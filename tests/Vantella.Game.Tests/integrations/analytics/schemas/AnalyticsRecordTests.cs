/*
 * Pins the exact JSON written by the analytics event and context records, and the rules by which
 * they are filled. A table pairs a delayed write with its expected text, and one theory runs every
 * row through the Json helpers. The remaining tests cover GetWith, which refills a shared
 * instance, the positional Get, which throws, and the game record that copies its fields into the
 * shared GameCtx. Since a shared record changes at the next GetWith, its values have to be read or
 * written out before that call.
 */
using System.Text.Json;
using Vantella.Core;
using Zentaro.Analytics;
using Zentaro.Analytics.Events;

namespace Vantella.Game.Tests.Integrations.Analytics.Schemas;

public sealed class AnalyticsRecordTests
{
    private static string Json(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            write(writer);
        // The writer is disposed by now, which flushes it. Reading the buffer inside the inner
        // using could miss text the writer still holds.
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string Json(AnalyticsEvent record) => Json(record.WriteJson);

    private static string Json(AnalyticsContext record) => Json(record.WriteJson);

    /// <summary>
    /// The rows hold lambdas so that a record is filled only when its row runs; with a shared
    /// instance, building them all up front would leave earlier rows showing later values. Events
    /// write their own fields, then action, type and _schema, while contexts go straight from their
    /// fields to _schema. Optional values not given still appear, as null for text and 0 for the
    /// screen sizes.
    /// </summary>
    public static TheoryData<Func<string>, string> Records => new()
    {
        { () => Json(GameplayEndmatch.GetWith(GameplayEndmatch_Outcome.won)),
            "{\"outcome\":\"won\",\"action\":\"end match\",\"type\":\"gameplay\",\"_schema\":\"depot:com.zentaro.vantella/analytics/gameplay_endmatch/1-0-0\"}" },
        { () => Json(GameplayStartmatch.Instance),
            "{\"action\":\"start match\",\"type\":\"gameplay\",\"_schema\":\"depot:com.zentaro.vantella/analytics/gameplay_startmatch/1-0-0\"}" },
        { () => Json(GameplayContinuematch.GetWith()),
            "{\"action\":\"continue match\",\"type\":\"gameplay\",\"_schema\":\"depot:com.zentaro.vantella/analytics/gameplay_continuematch/1-0-0\"}" },
        { () => Json(GlobalOpenapp.Instance),
            "{\"deeplink\":null,\"action\":\"open app\",\"type\":\"global\",\"_schema\":\"depot:com.zentaro/analytics/global_openapp/1-0-0\"}" },
        { () => Json(NavigationOpenelement.GetWith("Home")),
            "{\"element_id\":\"Home\",\"action\":\"open element\",\"type\":\"navigation\",\"_schema\":\"depot:com.zentaro.vantella/analytics/navigation_openelement/1-0-0\"}" },
        { () => Json(LogIssue.GetWith("say \"hi\" <b>è</b>", "report_user")),
            "{\"issue_message\":\"say \\\"hi\\\" <b>è</b>\",\"issue_type\":\"report_user\",\"action\":\"issue\",\"type\":\"log\",\"_schema\":\"depot:com.zentaro/analytics/log_issue/1-0-0\"}" },
        { () => Json(ProfileSociallogin.GetWith("_APPLE__001", ProfileSociallogin_SocialType.gplay)),
            "{\"social_id\":\"_APPLE__001\",\"social_type\":\"gplay\",\"action\":\"social login\",\"type\":\"profile\",\"_schema\":\"depot:com.zentaro.vantella/analytics/profile_sociallogin/1-0-0\"}" },
        { () => Json(ProfileSociallogout.GetWith("_APPLE__001", ProfileSociallogout_SocialType.google)),
            "{\"social_id\":\"_APPLE__001\",\"social_type\":\"google\",\"action\":\"social logout\",\"type\":\"profile\",\"_schema\":\"depot:com.zentaro.vantella/analytics/profile_sociallogout/1-0-0\"}" },
        { () => Json(LogBenchmark.GetWith("fps", 59.5)),
            "{\"metric\":\"fps\",\"metric_value\":59.5,\"target\":null,\"action\":\"benchmark\",\"type\":\"log\",\"_schema\":\"depot:com.zentaro/analytics/log_benchmark/1-0-0\"}" },
        { () => Json(EconomyAdv.GetWith("house", admob_value: 0.25)),
            "{\"adv_source\":\"house\",\"admob_currency\":null,\"admob_precision\":null,\"admob_value\":0.25,\"adv_type\":null,\"action\":\"adv\",\"type\":\"economy\",\"_schema\":\"depot:com.zentaro/analytics/economy_adv/1-0-0\"}" },
        { () => Json(DeviceCtx.GetWith("dev-1", DeviceCtx_OsName.Android)),
            "{\"id\":\"dev-1\",\"os_name\":\"Android\",\"lang\":null,\"model\":null,\"orientation\":null,\"os_version\":null,\"screen_h\":0,\"screen_w\":0,\"_schema\":\"depot:com.zentaro.vantella/analytics/device_ctx/1-0-0\"}" },
        { () => Json(UserCtx.GetWith("u-1", true, "Ada")),
            "{\"id\":\"u-1\",\"is_developer\":true,\"name\":\"Ada\",\"_schema\":\"depot:com.zentaro.vantella/analytics/user_ctx/1-0-0\"}" },
        { () => Json(UserCtx.GetWith("u-2")),
            "{\"id\":\"u-2\",\"is_developer\":false,\"name\":null,\"_schema\":\"depot:com.zentaro.vantella/analytics/user_ctx/1-0-0\"}" },
        { () => Json(AppCtx.GetWith("1.2.3")),
            "{\"v\":\"1.2.3\",\"bundle\":\"com.Zentaro.Vantella\",\"_schema\":\"depot:com.zentaro.vantella/analytics/app_ctx/1-0-0\"}" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void EveryRecordWritesItsFieldsInOrderWithTheSchemaLast(Func<string> write, string expected)
    {
        var json = write();
        Assert.Equal(expected, json);
        // This looks at the property order by itself, so a row whose expected text was copied from
        // wrong output with the schema elsewhere would still fail.
        Assert.Equal("_schema", JsonDocument.Parse(json).RootElement.EnumerateObject().Last().Name);
    }

    [Fact]
    public void GetWithClearsTheOptionalFieldsItIsNotGiven()
    {
        var full = DeviceCtx.GetWith("d", DeviceCtx_OsName.iOS, "Italian", "Phone", DeviceCtx_Orientation.landscapeleft, "17", 1920, 1080);
        // These values must be checked before the next GetWith, which overwrites the same object.
        // The 1920 also shows that screen_h is taken before screen_w.
        Assert.Equal(("Italian", "landscapeleft", 1920L), (full.lang, full.orientation, full.screen_h));
        var bare = DeviceCtx.GetWith("d", DeviceCtx_OsName.Android);
        // Both variables are one instance, so every optional field must be set back explicitly; a
        // skipped one would carry "Italian" or 1920 into the next event.
        Assert.Same(full, bare);
        Assert.Equal((null, null, null, null, 0L, 0L), (bare.lang, bare.model, bare.orientation, bare.os_version, bare.screen_h, bare.screen_w));
        // A null outcome is refused with an exception rather than written as JSON null.
        Assert.Throws<ArgumentNullException>(() => GameplayEndmatch.GetWith(null!));
    }

    [Fact]
    public void ThePositionalFormAlwaysFailsAndChangesNothing()
    {
        // The reference is kept so that a positional call which filled the shared record before
        // throwing would be noticed: deck_id would then read "Sarde".
        var deck = GlobalChoosedeck.GetWith("Piacentine");
        var error = Assert.Throws<InvalidOperationException>(() => GlobalChoosedeck.Get("Sarde"));
        Assert.Equal("Order of arguments has always been unstable, use 'GetWith' with named arguments", error.Message);
        Assert.Equal("Piacentine", deck.deck_id);
        Assert.Throws<InvalidOperationException>(() => DeviceCtx.Get());
        Assert.Throws<InvalidOperationException>(() => GameCtx.Get(1, "m"));
    }

    /// <summary>
    /// The target score is handed in and not worked out from the length; only the mode text comes
    /// from the enum, as its member name.
    /// </summary>
    [Theory]
    [InlineData(Enums.MatchLength.Single, 60)]
    [InlineData(Enums.MatchLength.FirstTo120, 120)]
    [InlineData(Enums.MatchLength.FirstTo3Wins, 3)]
    public void TheGameRecordFillsTheSharedGameContext(Enums.MatchLength length, long target)
    {
        var record = new VantellaGameCtx
        {
            match_id = "m", type = "SinglePlayer", mode = length.ToString(), players = 4, humans = 1,
            target_score = target, our_score = 12, their_score = -1,
        };
        // Reading Get has an effect: it copies the record's fields into the shared GameCtx and
        // returns that object.
        var context = record.Get;
        Assert.Same(context, GameCtx.GetWith(0, "", "", 0, 0, 0, 0, ""));
        // The GetWith call above proved the identity but also blanked the shared context, so it is
        // read again to refill it. The their_score of -1 must come through unchanged.
        context = record.Get;
        Assert.Equal((1L, "m", length.ToString(), 12L, 4L, target, -1L, "SinglePlayer"),
            (context.humans, context.match_id, context.mode, context.our_score, context.players, context.target_score, context.their_score, context.type));

        // Text goes back to "" and not to null, and numbers go back to 0.
        record.Reset();
        Assert.Equal(("", "", "", 0L, 0L, 0L, 0L, 0L), (record.match_id, record.type, record.mode, record.players, record.humans, record.target_score, record.our_score, record.their_score));
    }
}
