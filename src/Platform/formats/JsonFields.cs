using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vantella.Platform.Formats;

/// <summary>One value of a flat JSON record: a text (none is written as null), a whole or fractional number, or a boolean.</summary>
public readonly struct JsonValue
{
    private enum Kind : byte { Text, Whole, Fraction, Flag, Null }

    private readonly Kind _kind;
    private readonly string? _text;
    private readonly long _whole;
    private readonly double _fraction;

    private JsonValue(Kind kind, string? text = null, long whole = 0, double fraction = 0)
    {
        _kind = kind;
        _text = text;
        _whole = whole;
        _fraction = fraction;
    }

    public static implicit operator JsonValue(string? text) => new(Kind.Text, text);

    public static implicit operator JsonValue(long whole) => new(Kind.Whole, whole: whole);

    public static implicit operator JsonValue(double? fraction) =>
        fraction is double value ? new(Kind.Fraction, fraction: value) : new(Kind.Null);

    public static implicit operator JsonValue(bool flag) => new(Kind.Flag, whole: flag ? 1 : 0);

    /// <summary>Writes the value under <paramref name="name"/> into the object being written.</summary>
    public void Write(Utf8JsonWriter writer, string name)
    {
        switch (_kind)
        {
            case Kind.Text: writer.WriteString(name, _text); break;
            case Kind.Whole: writer.WriteNumber(name, _whole); break;
            case Kind.Fraction: writer.WriteNumber(name, _fraction); break;
            case Kind.Flag: writer.WriteBoolean(name, _whole != 0); break;
            default: writer.WriteNull(name); break;
        }
    }
}

/// <summary>
/// The writer of flat JSON records: each field a name, then its value, in the order given. Records that write
/// themselves into a caller's <see cref="Utf8JsonWriter"/> use <see cref="Write"/> or <see cref="WriteObject"/>;
/// <see cref="ToText"/> gives one record as compact text.
/// </summary>
public static class JsonFields
{
    /// <summary>Compact, with strings escaped only where JSON needs it (quotes as \", no \u escapes for HTML characters or accented letters).</summary>
    public static readonly JsonWriterOptions Compact = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// <summary>Writes the fields into the object being written.</summary>
    public static void Write(Utf8JsonWriter writer, params ReadOnlySpan<(string Name, JsonValue Value)> fields)
    {
        foreach (var (name, value) in fields) value.Write(writer, name);
    }

    /// <summary>Writes one object of the fields.</summary>
    public static void WriteObject(Utf8JsonWriter writer, params ReadOnlySpan<(string Name, JsonValue Value)> fields)
    {
        writer.WriteStartObject();
        Write(writer, fields);
        writer.WriteEndObject();
    }

    /// <summary>One object of the fields as compact text.</summary>
    public static string ToText(params ReadOnlySpan<(string Name, JsonValue Value)> fields)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, Compact)) WriteObject(writer, fields);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
