/*
 * Checks the exact JSON text produced from name and value pairs, either as a whole string or
 * through a writer the caller already has open. Comparing complete strings pins down field order,
 * number format and spacing as well as the values.
 */
using System.Text;
using System.Text.Json;
using Vantella.Platform.Formats;

namespace Vantella.Platform.Tests.Formats;

public sealed class JsonFieldsTests
{
    [Fact]
    public void EveryKindIsWrittenInTheOrderGivenWithNoneAsNull()
    {
        Assert.Equal("{\"text\":\"a\",\"none\":null,\"whole\":-3,\"fraction\":0.000249,\"missing\":null,\"yes\":true,\"no\":false}",
            JsonFields.ToText(("text", "a"), ("none", (string?)null), ("whole", -3L), ("fraction", 0.000249),
                ("missing", (double?)null), ("yes", true), ("no", false)));
    }

    [Fact]
    public void StringsAreEscapedOnlyWhereJsonNeedsIt()
    {
        Assert.Equal("{\"message\":\"say \\\"hi\\\" <b>è</b>\\n\"}", JsonFields.ToText(("message", "say \"hi\" <b>è</b>\n")));
    }

    [Fact]
    public void FieldsGoIntoTheObjectTheCallerIsWriting()
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read, since disposing of the writer flushes
        // its remaining bytes into the stream.
        using (var writer = new Utf8JsonWriter(buffer, JsonFields.Compact))
        {
            writer.WriteStartObject();
            writer.WriteString("first", "mine");
            // Write adds bare fields to the object already open, whereas WriteObject below adds
            // its own braces, as an array element needs.
            JsonFields.Write(writer, ("second", 2L), ("third", 2.5));
            writer.WriteStartArray("nested");
            JsonFields.WriteObject(writer, ("inner", true));
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        Assert.Equal("{\"first\":\"mine\",\"second\":2,\"third\":2.5,\"nested\":[{\"inner\":true}]}",
            Encoding.UTF8.GetString(buffer.ToArray()));
    }
}
