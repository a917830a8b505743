using System.Text;
using System.Text.Json;

namespace Vantella.RealtimeServer.Protocol
{
    /// <summary>One member read by <see cref="FlatJson"/>: its kind, a string's text, an integer's value.</summary>
    internal readonly struct FlatValue
    {
        public FlatValue(JsonTokenType kind, string? text, long? integer)
        {
            Kind = kind;
            Text = text;
            Integer = integer;
        }

        /// <summary><see cref="JsonTokenType.None"/> when the object has no such member.</summary>
        public JsonTokenType Kind { get; }

        /// <summary>The text of a JSON string; none for any other kind.</summary>
        public string? Text { get; }

        /// <summary>The value of a JSON number that is a whole number within a long; none otherwise.</summary>
        public long? Integer { get; }

        /// <summary>As <see cref="Frames.Str"/> reads a member.</summary>
        public string? Str => Kind == JsonTokenType.String ? Text : null;

        /// <summary>As <see cref="Frames.Int"/> reads a member: a whole number within an int, or a decimal text.</summary>
        public int? Int => Kind switch
        {
            JsonTokenType.Number => Integer is >= int.MinValue and <= int.MaxValue ? (int)Integer.Value : null,
            JsonTokenType.String => int.TryParse(Text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i) ? i : null,
            _ => null,
        };

        /// <summary>As <see cref="Frames.Rid"/> reads the request id: a whole JSON number within a long.</summary>
        public long? Long => Kind == JsonTokenType.Number ? Integer : null;
    }

    /// <summary>Room for the members a frame of the move path is read for.</summary>
    [System.Runtime.CompilerServices.InlineArray(4)]
    internal struct FlatValues
    {
        private FlatValue _first;
    }

    /// <summary>
    /// Reads a one-level JSON object (each member a string, a number, true, false or null) straight from its UTF-8
    /// bytes, without building a document: the frames of the move path, thousands a second. Whatever it is not sure
    /// of (a nested value, a repeated or escaped member name, many members, bytes that are no valid JSON or UTF-8)
    /// it leaves to <see cref="Frames.Parse"/>, which has the last word, so both read every frame alike.
    /// </summary>
    internal static class FlatJson
    {
        private const int MaxMembers = 16;
        private static readonly JsonReaderOptions Options = new() { MaxDepth = 32 };

        /// <summary>
        /// Fills <paramref name="values"/>[i] with the member named <paramref name="names"/>[i]; false when the full
        /// parse must decide (then the values mean nothing).
        /// </summary>
        public static bool TryRead(ReadOnlySpan<byte> utf8, ReadOnlySpan<string> names, Span<FlatValue> values)
        {
            values.Clear();
            Span<(int Start, int Length)> seen = stackalloc (int, int)[MaxMembers];
            int members = 0;
            try
            {
                var reader = new Utf8JsonReader(utf8, Options);
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
                while (true)
                {
                    if (!reader.Read()) return false;
                    if (reader.TokenType == JsonTokenType.EndObject) break;
                    if (reader.ValueIsEscaped || members == MaxMembers) return false;
                    var name = ((int)reader.TokenStartIndex + 1, reader.ValueSpan.Length);
                    ReadOnlySpan<byte> nameBytes = reader.ValueSpan;
                    if (!System.Text.Unicode.Utf8.IsValid(nameBytes)) return false;
                    for (int i = 0; i < members; i++)
                        if (utf8.Slice(seen[i].Start, seen[i].Length).SequenceEqual(nameBytes)) return false;
                    seen[members++] = name;
                    int wanted = IndexOf(names, nameBytes);
                    if (!reader.Read()) return false;
                    switch (reader.TokenType)
                    {
                        case JsonTokenType.String:
                            if (wanted >= 0) values[wanted] = new FlatValue(JsonTokenType.String, reader.GetString(), null);
                            else if (!System.Text.Unicode.Utf8.IsValid(reader.ValueSpan)) return false;
                            break;
                        case JsonTokenType.Number:
                            if (wanted >= 0) values[wanted] = new FlatValue(JsonTokenType.Number, null, reader.TryGetInt64(out long n) ? n : null);
                            break;
                        case JsonTokenType.True:
                        case JsonTokenType.False:
                        case JsonTokenType.Null:
                            if (wanted >= 0) values[wanted] = new FlatValue(reader.TokenType, null, null);
                            break;
                        default:
                            return false;
                    }
                }
                // Nothing may follow the object but white space.
                return !reader.Read();
            }
            catch (JsonException)
            {
                return false;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }

        private static int IndexOf(ReadOnlySpan<string> names, ReadOnlySpan<byte> utf8Name)
        {
            for (int i = 0; i < names.Length; i++)
                if (Utf8Equals(utf8Name, names[i])) return i;
            return -1;
        }

        // The names asked for are ASCII: a byte a character.
        private static bool Utf8Equals(ReadOnlySpan<byte> utf8, string ascii)
        {
            if (utf8.Length != ascii.Length) return false;
            for (int i = 0; i < utf8.Length; i++)
                if (utf8[i] != ascii[i]) return false;
            return true;
        }
    }
}
