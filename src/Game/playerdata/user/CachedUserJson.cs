/*
 * Turns the cached player and buddies into compact JSON text and back by reflection. Write walks a
 * value recursively through WriteValue and WriteObject, with MembersOf fixing the member order;
 * Read parses the text, and ReadValue rebuilds the value from the type the caller expects, since
 * the text names no types. A new kind of value has to be taught to both sides if it is to survive
 * the round trip. The only shared state is the cache of member lists per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Vantella.Service.UserData
{
    /// <summary>
    /// The text form of the cached player ("USER") and of the recent buddies ("RECENT_BUDDIES"). The writer
    /// is exact: no white space; an object's public fields, then its public readable properties (those its
    /// own kind declares before the inherited ones), in declaration order; nulls left out; enumerations by
    /// member name. The reader is lenient: white space anywhere, unknown names skipped, missing members left
    /// empty, objects made without running their constructors.
    /// </summary>
    public static class CachedUserJson
    {
        /// <summary>
        /// DeclaredOnly makes each type yield just its own members, so MembersOf can decide the
        /// order of the levels itself.
        /// </summary>
        private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;

        /// <summary>
        /// Spares the reflection on later writes of a type. Two threads may build the same list at
        /// once, but the results are equal and one is kept.
        /// </summary>
        private static readonly ConcurrentDictionary<Type, MemberInfo[]> WrittenMembers = new();

        public static string Write(object? value)
        {
            var text = new StringBuilder();
            WriteValue(text, value);
            return text.ToString();
        }

        /// <summary>Reads a player; null for the text "null". Fails with a <see cref="JsonException"/> or
        /// <see cref="FormatException"/> for a text that is not one, and with no other error.</summary>
        public static VantellaUser? ReadUser(string text) => (VantellaUser?)Read(text, typeof(VantellaUser));

        /// <summary>Reads the recent buddies; none for a text that does not begin with "[" and end with "]".</summary>
        public static List<Buddy>? ReadBuddies(string text)
        {
            // A text that passes the bracket test can still fail in Read; "[]" gives an empty
            // list, not null.
            var trimmed = text.Trim();
            if (!trimmed.StartsWith('[') || !trimmed.EndsWith(']')) return null;
            return (List<Buddy>?)Read(trimmed, typeof(List<Buddy>));
        }

        public static object? Read(string text, Type type)
        {
            // Parsing stands outside the try, so malformed JSON leaves as a JsonException, while
            // the conversion errors caught below become a FormatException. The document is
            // disposed on return, so the result must hold plain values and no JsonElement.
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true });
            try
            {
                return ReadValue(document.RootElement, type);
            }
            catch (Exception e) when (e is InvalidOperationException || e is OverflowException || e is ArgumentException
                                      || e is InvalidCastException)
            {
                // A value of the wrong kind (a bool where a name stands, a number out of range): not a player.
                throw new FormatException("The text does not hold a " + type.Name + ": " + e.Message, e);
            }
        }

        // --- writing -------------------------------------------------------------------------------------------

        private static void WriteValue(StringBuilder text, object? value)
        {
            // The order of the cases matters: a string is also an IEnumerable and would be written
            // as a list of characters if that case came first. The invariant culture keeps the
            // decimal point in numbers, where some cultures would put a comma.
            switch (value)
            {
                case null:
                    text.Append("null");
                    return;
                case string s:
                    WriteString(text, s);
                    return;
                case bool b:
                    text.Append(b ? "true" : "false");
                    return;
                case Enum e:
                    WriteString(text, e.ToString());
                    return;
                case float f:
                    text.Append(f.ToString(CultureInfo.InvariantCulture));
                    return;
                case double d:
                    text.Append(d.ToString(CultureInfo.InvariantCulture));
                    return;
                case decimal m:
                    text.Append(m.ToString(CultureInfo.InvariantCulture));
                    return;
                case IFormattable number when IsInteger(value.GetType()):
                    text.Append(number.ToString(null, CultureInfo.InvariantCulture));
                    return;
                case IEnumerable list:
                    text.Append('[');
                    var first = true;
                    foreach (var item in list)
                    {
                        if (!first) text.Append(',');
                        first = false;
                        // A null item is written as null, unlike a null member, so the other items
                        // keep their positions.
                        WriteValue(text, item);
                    }
                    text.Append(']');
                    return;
                default:
                    WriteObject(text, value);
                    return;
            }
        }

        private static void WriteObject(StringBuilder text, object value)
        {
            text.Append('{');
            var first = true;
            foreach (var member in MembersOf(value.GetType()))
            {
                var memberValue = member is FieldInfo field ? field.GetValue(value) : ((PropertyInfo)member).GetValue(value);
                // Skipped before the comma is placed, so a leading null member does not leave a
                // stray comma.
                if (memberValue == null) continue;
                if (!first) text.Append(',');
                first = false;
                WriteString(text, member.Name);
                text.Append(':');
                WriteValue(text, memberValue);
            }
            text.Append('}');
        }

        /// <summary>The written members: fields, then properties, each group from the object's own kind down to
        /// the base, in declaration order; an overridden property once, at its most derived place.</summary>
        internal static MemberInfo[] MembersOf(Type type) => WrittenMembers.GetOrAdd(type, t =>
        {
            var chain = new List<Type>();
            for (var k = t; k != null && k != typeof(object); k = k.BaseType) chain.Add(k);
            var members = new List<MemberInfo>();
            // Reflection promises no order of its own, so the members are sorted by metadata token
            // within each type.
            foreach (var k in chain)
                members.AddRange(k.GetFields(Declared).OrderBy(f => f.MetadataToken));
            var names = new HashSet<string>();
            foreach (var k in chain)
            {
                foreach (var property in k.GetProperties(Declared).OrderBy(p => p.MetadataToken))
                {
                    if (property.GetMethod == null || !property.GetMethod.IsPublic || property.GetIndexParameters().Length > 0) continue;
                    // The chain starts at the derived type, so an override is added first and the
                    // base property of the same name is refused. A StatisticAchievement gives
                    // Progress, ID, Statistics, Threshold, IsCompleted.
                    if (names.Add(property.Name)) members.Add(property);
                }
            }
            return members.ToArray();
        });

        /// <summary>The text as a quoted JSON string of this form.</summary>
        internal static string Quote(string value)
        {
            var text = new StringBuilder(value.Length + 2);
            WriteString(text, value);
            return text.ToString();
        }

        private static void WriteString(StringBuilder text, string value)
        {
            text.Append('"');
            foreach (var c in value)
            {
                switch (c)
                {
                    case '"': text.Append("\\\""); break;
                    case '\\': text.Append("\\\\"); break;
                    case '\n': text.Append("\\n"); break;
                    case '\r': text.Append("\\r"); break;
                    case '\t': text.Append("\\t"); break;
                    case '\b': text.Append("\\b"); break;
                    case '\f': text.Append("\\f"); break;
                    default:
                        if (c < 0x20) text.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                        else text.Append(c);
                        break;
                }
            }
            text.Append('"');
        }

        private static bool IsInteger(Type type) =>
            type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)
            || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte);

        // --- reading -------------------------------------------------------------------------------------------

        private static object? ReadValue(JsonElement element, Type type)
        {
            // A null is returned whatever the type. Added to a list of a value type it is refused
            // with an ArgumentException, which Read turns into a FormatException.
            if (element.ValueKind == JsonValueKind.Null) return null;
            var underlying = Nullable.GetUnderlyingType(type) ?? type;
            // A number or bool where a string is expected is kept as its raw text, so 5 gives "5".
            if (underlying == typeof(string))
                return element.ValueKind == JsonValueKind.String ? element.GetString() : element.GetRawText();
            if (underlying == typeof(bool))
            {
                if (element.ValueKind == JsonValueKind.True) return true;
                if (element.ValueKind == JsonValueKind.False) return false;
                // A quoted "true" passes; a number makes GetString throw, which Read reports as a
                // FormatException.
                return bool.Parse(element.GetString() ?? "");
            }
            if (underlying.IsEnum) return ReadEnum(element, underlying);
            if (underlying == typeof(float)) return (float)ReadDouble(element);
            if (underlying == typeof(double)) return ReadDouble(element);
            if (IsInteger(underlying))
            {
                var raw = element.ValueKind == JsonValueKind.String ? element.GetString()! : element.GetRawText();
                // The value goes through long and is then narrowed: 300 for a byte overflows and
                // fails rather than wrapping. A fraction such as 1.5 is refused by the integer
                // style.
                return Convert.ChangeType(long.Parse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture), underlying, CultureInfo.InvariantCulture);
            }
            if (underlying.IsGenericType && underlying.GetGenericTypeDefinition() == typeof(List<>))
            {
                // Anything but an array gives null instead of an error, unlike the object case
                // below.
                if (element.ValueKind != JsonValueKind.Array) return null;
                var itemType = underlying.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(underlying)!;
                foreach (var item in element.EnumerateArray()) list.Add(ReadValue(item, itemType));
                return list;
            }
            if (element.ValueKind != JsonValueKind.Object)
                throw new FormatException("Expected an object for " + underlying.Name + ", found " + element.ValueKind);
            // No constructor or field initialiser runs, so a member missing from the text holds
            // null, 0 or false, even where its class sets a default.
            var target = RuntimeHelpers.GetUninitializedObject(underlying);
            foreach (var member in element.EnumerateObject())
            {
                // The match is case-sensitive. When a name appears twice the later value wins, as
                // each is set in turn.
                var field = underlying.GetField(member.Name, BindingFlags.Public | BindingFlags.Instance);
                if (field != null && !field.IsInitOnly)
                {
                    field.SetValue(target, ReadValue(member.Value, field.FieldType));
                    continue;
                }
                var property = underlying.GetProperty(member.Name, BindingFlags.Public | BindingFlags.Instance);
                // A computed property such as IsCompleted is written but has no setter: its value
                // in the text is dropped here and worked out again from Progress.
                if (property?.SetMethod != null && property.SetMethod.IsPublic)
                    property.SetValue(target, ReadValue(member.Value, property.PropertyType));
            }
            return target;
        }

        private static object ReadEnum(JsonElement element, Type type)
        {
            if (element.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, element.GetInt64());
            var name = element.GetString() ?? "";
            // TryParse also accepts digits and comma-separated names, so IsDefined limits this
            // branch to values that have a member.
            if (Enum.TryParse(type, name, false, out var value) && Enum.IsDefined(type, value!)) return value!;
            // ToString writes a value without a member as its digits, such as "99"; this brings it
            // back unchanged.
            if (long.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) return Enum.ToObject(type, number);
            throw new FormatException("'" + name + "' is not a " + type.Name);
        }

        private static double ReadDouble(JsonElement element)
        {
            // The Float style accepts the exponent that ToString uses for very large or small
            // numbers, such as 1E+20.
            var raw = element.ValueKind == JsonValueKind.String ? element.GetString()! : element.GetRawText();
            return double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
    }
}
