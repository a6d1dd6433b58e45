using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Engine.IO;

/// <summary>
/// JSON objects written field by field into a text. Hot start-up paths use it where the
/// reflection serializer's first use cost tens of milliseconds; callers that must keep the
/// serializer's exact text test against it.
/// </summary>
public static class JsonText
{
    /// <summary>One object: <paramref name="fields"/> writes what goes between its braces.</summary>
    public static string Object(Action<Utf8JsonWriter> fields, JsonWriterOptions options = default)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            w.WriteStartObject();
            fields(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
