using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Engine;

namespace TavroNetwork;

/// <summary>JSON encode and decode on System.Text.Json: records are mapped by field name, public fields and properties.</summary>
public static class NetUtils
{
    /// <summary>
    /// The options every mapping uses. Script classes are ordinary compiled classes on this
    /// runtime, so these options map them exactly as they map host records; no converters are
    /// added for them (the script domain's JSON support only adds lookup by class name).
    /// </summary>
    public static JsonSerializerOptions Options { get; private set; } = MakeOptions();

    static JsonSerializerOptions MakeOptions() => new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Starts the mappings afresh: the options keep what they learnt of every type they mapped,
    /// script classes too, which would keep an unloaded script domain in memory.
    /// </summary>
    public static void ForgetMappings() => Options = MakeOptions();

    /// <summary>The text parsed into a generic tree (null for the JSON literal null).</summary>
    public static JsonNode? DecodeJson(string text) => JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });

    /// <summary>The text mapped onto a new T; keys that T lacks are ignored, fields the text lacks stay empty.</summary>
    public static T DecodeJson<T>(string text) => JsonSerializer.Deserialize<T>(text, Options)!;

    public static object? DecodeJson(string text, Type type) => JsonSerializer.Deserialize(text, type, Options);

    public static string EncodeJson(object? value) =>
        value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options);

    public static byte[] Encryption(byte[] bytes) => bytes;

    public static byte[] Decode(byte[] bytes) => bytes;

    // The serialisation entry points keep the host API's signatures; they answer "nothing" by design.
#pragma warning disable IDE0060
    public static byte[]? Proto2Bytes<T>(T message) => null;

    public static byte[]? Serializer_<T>(T message) => null;

    public static T? Bytes2Proto<T>(byte[] bytes) where T : class => null;

    public static T? Deserialize_<T>(byte[] bytes) where T : class => null;
#pragma warning restore IDE0060

    /// <summary>A placeholder key nothing reads; kept in the setting Net.Key rather than in code.</summary>
    public static string GetKey() => Settings.Get("Net.Key", new string('0', 49));
}
