/*
 * Checks that the fast paths for protocol frames give the same outcome as the slower JSON document
 * path. One group feeds the same text to `Frames.Parse` and `FlatJson.TryRead` and compares the
 * members both found, or expects the quick reader to decline. The other group builds an answer or
 * a relayed move as a `JsonObject` and requires the directly written text to match it character
 * for character. The tests share just the member list and need no running server.
 */
using System.Text;
using System.Text.Json.Nodes;
using Vantella.RealtimeServer.Grains;
using Vantella.RealtimeServer.Protocol;

namespace Vantella.RealtimeServer.Tests.Protocol
{
    public class FramesTests
    {
        /// <summary>
        /// The order matters: `TryRead` fills its values by position in this list, so index 1 is
        /// "rid" and index 3 is "move" in the assertions below.
        /// </summary>
        private static readonly string[] Members = { "op", "rid", "data", "move" };

        // Moves as clients send them, and what a hostile or broken client might send instead; whether the quick
        // reading takes the frame (escaped or repeated names, nested values, trailing bytes, many members: it does not).
        [Theory]
        [InlineData("{\"op\":\"updatePeers\",\"rid\":7,\"roomId\":\"12\",\"data\":\"eyJ9\"}", true)]
        [InlineData("  {\"op\" : \"updatePeers\" , \"rid\" : 9223372036854775807, \"data\" : null}  ", true)]
        [InlineData("{\"op\":\"update\\u0050eers\",\"rid\":1,\"data\":\"\\u00e9\\\"x\"}", true)]
        [InlineData("{\"op\":\"updatePeers\",\"rid\":1.5,\"move\":\"-12\"}", true)]
        [InlineData("{\"op\":\"updatePeers\",\"rid\":1e3,\"move\":2147483648}", true)]
        [InlineData("{\"op\":\"updatePeers\",\"rid\":-0,\"move\":\" 5 \",\"other\":true,\"more\":false}", true)]
        [InlineData("{\"rid\":1,\"op\":\"updatePeers\",\"op\":\"ping\"}", false)]
        [InlineData("{\"o\\u0070\":\"ping\",\"op\":\"updatePeers\",\"rid\":1}", false)]
        [InlineData("{\"op\":\"updatePeers\",\"rid\":1,\"data\":{\"a\":1,\"a\":2}}", false)]
        [InlineData("{\"op\":\"updatePeers\",\"rid\":1,\"data\":[1,2]}", false)]
        [InlineData("{\"op\":\"updatePeers\",\"rid\":1} {}", false)]
        [InlineData("{\"op\":\"updatePeers\",\"rid\":1,}", false)]
        [InlineData("{\"op\":\"updatePeers\" /* c */,\"rid\":1}", false)]
        [InlineData("[\"op\",\"updatePeers\"]", false)]
        [InlineData("\"updatePeers\"", false)]
        [InlineData("{\"op\":\"updatePeers\",\"rid\":1", false)]
        [InlineData("", false)]
        [InlineData("{\"a\":1,\"b\":1,\"c\":1,\"d\":1,\"e\":1,\"f\":1,\"g\":1,\"h\":1,\"i\":1,\"j\":1,\"k\":1,\"l\":1,\"m\":1,\"n\":1,\"o\":1,\"p\":1,\"op\":\"x\",\"rid\":2}", false)]
        public void The_quick_reading_agrees_with_the_full_parse_or_leaves_the_frame_to_it(string text, bool quick)
        {
            // Parsed before the early return, so malformed texts also pass through the full parse
            // and fail the test if it throws.
            JsonObject? parsed = Frames.Parse(text);
            var values = new FlatValue[Members.Length];
            Assert.Equal(quick, FlatJson.TryRead(Encoding.UTF8.GetBytes(text), Members, values));
            if (!quick) return;

            // Accepted frames need agreement, not a particular value: for a rid of 1.5 or a move
            // of 2147483648 both readers must simply land on the same result.
            Assert.NotNull(parsed);
            Assert.Equal(parsed!.Str("op"), values[0].Str);
            Assert.Equal(parsed.Rid(), values[1].Long);
            Assert.Equal(parsed.Str("data"), values[2].Str);
            Assert.Equal(parsed.Int("move"), values[3].Int);
        }

        [Fact]
        public void Invalid_UTF8_goes_to_the_full_parse()
        {
            byte[] frame = Encoding.UTF8.GetBytes("{\"op\":\"updatePeers\",\"rid\":1,\"x\":\"ab\"}");
            // The frame ends in b, quote, brace, so `^3` is the b. 0xC3 opens a two-byte UTF-8
            // sequence, and the quote after it cannot continue one.
            frame[^3] = 0xC3;
            Assert.False(FlatJson.TryRead(frame, Members, new FlatValue[Members.Length]));
        }

        [Theory]
        [InlineData("updatePeers", 12, 0)]
        [InlineData("we\"ird\\op \u00e9 \u0001 <>&", -1, 4)]
        public void Answers_written_straight_are_the_text_the_document_gives(string op, long rid, int result)
        {
            // Compared as text, so member order and escaping count as well as the values.
            string expected = new JsonObject { ["re"] = op, ["rid"] = rid, ["result"] = result }.Text();
            Assert.Equal(expected, Frames.Answer(op, rid, result));
        }

        [Theory]
        [InlineData("0000012a", "{\"id\":\"3\", \"sender_id\":\"ann\", \"move\":\"5\", \"type\":\"PLAY_CARD\", \"next\":\"\"}")]
        [InlineData("r\"\u00e9", "\u00e8 <&> \u2028 \\")]
        public void A_relayed_move_is_the_text_the_document_gives(string roomId, string payload)
        {
            string expected = Frames.Notification("updatePeers", new JsonObject
            {
                ["roomId"] = roomId,
                ["data"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(payload)),
            });
            // The relayed form is already a complete line: it carries the trailing newline that
            // `Notification` leaves out.
            Assert.Equal(expected + "\n", Encoding.UTF8.GetString(Notifications.UpdatePeersLine(roomId, payload)));
        }
    }
}
