using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Scripting;

/// <summary>
/// JSON mapping for script-defined classes. A script runtime that interprets its classes needs a
/// reader extension before JSON can be mapped onto them; here script classes are real compiled
/// types, so every JSON reader of the host (the game's <c>NetUtils</c> included) maps them with no
/// registration at all. What the domain adds is mapping onto a class named by its full name, with
/// the field-based options the game's data classes are written for (public fields, names as
/// declared, numbers allowed as text).
/// </summary>
public sealed class ScriptJsonSupport
{
    readonly ScriptDomain domain;

    internal ScriptJsonSupport(ScriptDomain domain)
    {
        this.domain = domain;
        Options = new JsonSerializerOptions
        {
            IncludeFields = true,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
        };
    }

    public JsonSerializerOptions Options { get; }

    /// <summary>Maps <paramref name="json"/> onto a new instance of the script class named <paramref name="typeFullName"/>.</summary>
    /// <exception cref="TypeLoadException">The domain has no such class.</exception>
    /// <exception cref="JsonException">The text is not JSON of a fitting shape.</exception>
    public object? ToObject(string json, string typeFullName)
    {
        var t = domain.GetType(typeFullName) ?? throw new TypeLoadException($"The script domain has no type {typeFullName}.");
        return JsonSerializer.Deserialize(json, t.ClrType, Options);
    }

    public object? ToObject(string json, Type type) => JsonSerializer.Deserialize(json, type, Options);

    public string ToJson(object? value) => value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options);
}
