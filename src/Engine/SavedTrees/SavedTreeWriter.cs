/*
 * Turns live scene objects into indented UTF-8 JSON in two passes over the same trees. The first
 * pass gives the objects and components that are not destroyed a number in a shared identity map;
 * the second writes them out, looking numbers up in that map. Because numbering is finished before
 * writing starts, a field can refer to an object that appears later in the output or under another
 * root. Field values go through one recursive value writer, which handles primitives, vectors,
 * arrays, lists and nested data, and sends engine objects to a reference writer instead of
 * expanding them.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>Where an asset referenced from a saved tree comes from: its address, and the sprite name inside an atlas.</summary>
public readonly record struct SavedAssetRef(string Address, string? Sub = null);

/// <summary>
/// Writes scene-object trees as saved-tree JSON: readable, stable ordering (objects and
/// components in tree order, fields in declaration order) so that diffs stay small. See
/// <see cref="SavedTreeReader"/> for the layout.
/// </summary>
public static class SavedTreeWriter
{
    public const int FormatVersion = 1;

    /// <summary>
    /// The relaxed encoder leaves non-ASCII text and characters such as '&lt;' and '&amp;'
    /// unescaped, so names stay legible; the output is therefore not suited to being pasted raw
    /// into HTML.
    /// </summary>
    static readonly JsonWriterOptions Indented = new() { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Writes one or more root trees. <paramref name="addressOf"/> names assets referenced from fields (default: the content system's addresses).</summary>
    public static byte[] Write(IReadOnlyList<SceneObject> roots, Func<EngineObject, SavedAssetRef?>? addressOf = null)
    {
        // Keys are compared by identity, so two distinct objects never share a number even if
        // their type defines its own equality.
        var ids = new Dictionary<EngineObject, int>(ReferenceEqualityComparer.Instance);
        foreach (var r in roots) AssignIds(r, ids);
        using var ms = new MemoryStream();
        // The inner using block must close before the stream is read: disposing the writer flushes
        // its buffered JSON into the stream.
        using (var w = new Utf8JsonWriter(ms, Indented))
        {
            // A caller's addressOf replaces the content system's lookup entirely; there is no
            // fallback from one to the other.
            var ctx = new Context(w, ids, addressOf ?? Content.AddressOf);
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartArray("roots");
            foreach (var r in roots) WriteObject(r, ctx);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    public static byte[] Write(SceneObject root, Func<EngineObject, SavedAssetRef?>? addressOf = null) => Write([root], addressOf);

    public static string WriteString(SceneObject root, Func<EngineObject, SavedAssetRef?>? addressOf = null) =>
        System.Text.Encoding.UTF8.GetString(Write([root], addressOf));

    sealed class Context(Utf8JsonWriter w, Dictionary<EngineObject, int> ids, Func<EngineObject, SavedAssetRef?> addressOf)
    {
        public readonly Utf8JsonWriter W = w;
        public readonly Dictionary<EngineObject, int> Ids = ids;
        public readonly Func<EngineObject, SavedAssetRef?> AddressOf = addressOf;
    }

    /// <summary>
    /// Numbers in tree order from 1: the object, then its components, then its children. A root
    /// with two components and one child gives root 1, components 2 and 3, child 4. Adding or
    /// removing something early in the tree shifts the later numbers.
    /// </summary>
    static void AssignIds(SceneObject o, Dictionary<EngineObject, int> ids)
    {
        if (o.destroyed) return;
        ids[o] = ids.Count + 1;
        foreach (var c in o.components)
            if (!c.destroyed) ids[c] = ids.Count + 1;
        foreach (var ch in o.children) AssignIds(ch, ids);
    }

    static void WriteObject(SceneObject o, Context ctx)
    {
        // Must skip exactly what AssignIds skips, here and for components below; an object without
        // a number would make the Ids lookup throw.
        if (o.destroyed) return;
        var w = ctx.W;
        w.WriteStartObject();
        w.WriteString("name", o.Name);
        w.WriteNumber("id", ctx.Ids[o]);
        // State equal to its default is left out, so an active, untransformed object on layer 0
        // carries just its name and id ahead of components and children. The comparisons are
        // exact: a tiny rounding error in a position is enough to get it written.
        if (!o.ActiveSelf) w.WriteBoolean("active", false);
        if (o.Layer != 0) w.WriteNumber("layer", o.Layer);
        if (o.LocalPosition != Vector3.Zero) { w.WritePropertyName("position"); WriteFloats(w, o.LocalPosition.X, o.LocalPosition.Y, o.LocalPosition.Z); }
        if (o.LocalRotation != Quaternion.Identity) { w.WritePropertyName("rotation"); var q = o.LocalRotation; WriteFloats(w, q.X, q.Y, q.Z, q.W); }
        if (o.LocalScale != Vector3.One) { w.WritePropertyName("scale"); WriteFloats(w, o.LocalScale.X, o.LocalScale.Y, o.LocalScale.Z); }
        // The count includes destroyed components, so the array can come out empty.
        if (o.components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var c in o.components)
            {
                if (c.destroyed) continue;
                w.WriteStartObject();
                w.WriteString("type", SavedTypes.NameOf(c.GetType()));
                w.WriteNumber("id", ctx.Ids[c]);
                if (!c.enabled) w.WriteBoolean("enabled", false);
                var fields = ObjectCopier.SavedFields(c.GetType());
                if (fields.Length > 0)
                {
                    w.WriteStartObject("fields");
                    foreach (var f in fields)
                    {
                        // A property name has to be followed by a value, and WriteValue emits
                        // exactly one on every path, using null when it has nothing to write.
                        w.WritePropertyName(f.Name);
                        WriteValue(f.GetValue(c), f.FieldType, ctx, 0);
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (o.children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var ch in o.children) WriteObject(ch, ctx);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    static void WriteFloats(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var v in values) WriteFloat(w, v);
        w.WriteEndArray();
    }

    /// <summary>
    /// JSON has no literal for NaN or the infinities and Utf8JsonWriter throws on them, so they are
    /// written as strings.
    /// </summary>
    static void WriteFloat(Utf8JsonWriter w, double v)
    {
        if (double.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteStringValue(double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>
    /// Kept apart from the double overload so that floats print in their short form: 0.1f gives
    /// 0.1, whereas widened to double it would give 0.10000000149011612.
    /// </summary>
    static void WriteFloat(Utf8JsonWriter w, float v)
    {
        if (float.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteStringValue(float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>
    /// Bounds nesting, which also ends cycles among plain data objects: an object whose field
    /// points to itself is written at depths 0 to 10, eleven times, and then as null.
    /// </summary>
    internal const int MaxDepth = 10;

    static void WriteValue(object? v, Type declared, Context ctx, int depth)
    {
        var w = ctx.W;
        if (v is null || depth > MaxDepth) { w.WriteNullValue(); return; }
        switch (v)
        {
            case bool b: w.WriteBooleanValue(b); return;
            case string s: w.WriteStringValue(s); return;
            case float f: WriteFloat(w, f); return;
            case double d: WriteFloat(w, d); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case uint ui: w.WriteNumberValue(ui); return;
            case ulong ul: w.WriteNumberValue(ul); return;
            case short sh: w.WriteNumberValue(sh); return;
            case ushort us: w.WriteNumberValue(us); return;
            case byte by: w.WriteNumberValue(by); return;
            case sbyte sb: w.WriteNumberValue(sb); return;
            case decimal m: w.WriteNumberValue(m); return;
            case char ch: w.WriteStringValue(ch.ToString()); return;
            // Written by name, so renumbering members does not alter the output but renaming them
            // does. A value with no matching name comes out as its digits, still in a string.
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case Vector2 v2: WriteFloats(w, v2.X, v2.Y); return;
            case Vector3 v3: WriteFloats(w, v3.X, v3.Y, v3.Z); return;
            case Vector4 v4: WriteFloats(w, v4.X, v4.Y, v4.Z, v4.W); return;
            case Quaternion q: WriteFloats(w, q.X, q.Y, q.Z, q.W); return;
            case Color c: WriteFloats(w, c.R, c.G, c.B, c.A); return;
            case Color32 c32:
                w.WriteStartArray(); w.WriteNumberValue(c32.R); w.WriteNumberValue(c32.G); w.WriteNumberValue(c32.B); w.WriteNumberValue(c32.A); w.WriteEndArray();
                return;
            // Has to be caught before the general object case below, which would otherwise write
            // the referenced object's fields inline.
            case EngineObject eo:
                WriteReference(eo, ctx);
                return;
        }
        var t = v.GetType();
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            w.WriteStartArray();
            foreach (var item in arr) WriteValue(item, et, ctx, depth + 1);
            w.WriteEndArray();
            return;
        }
        // Matches List<> itself only; a class derived from it falls through to the field-by-field
        // form.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            w.WriteStartArray();
            foreach (var item in (IList)v) WriteValue(item, et, ctx, depth + 1);
            w.WriteEndArray();
            return;
        }
        // Structs and [Serializable] classes: an object of their saved fields.
        w.WriteStartObject();
        // The type name is added only when the declared type does not reveal it: a Circle in a
        // field declared as Shape gets "$type", a Circle in a Circle field does not. For array and
        // list items the declared type is the element type.
        if (!t.IsValueType && t != declared) w.WriteString("$type", SavedTypes.NameOf(t));
        foreach (var f in ObjectCopier.SavedFields(t))
        {
            w.WritePropertyName(f.Name);
            WriteValue(f.GetValue(v), f.FieldType, ctx, depth + 1);
        }
        w.WriteEndObject();
    }

    static void WriteReference(EngineObject eo, Context ctx)
    {
        var w = ctx.W;
        if (!EngineObject.Exists(eo)) { w.WriteNullValue(); return; }
        // The tree is checked before the address lookup, so an object being saved is referred to
        // by number even if it also has an address.
        if (ctx.Ids.TryGetValue(eo, out var id))
        {
            w.WriteStartObject(); w.WriteNumber("ref", id); w.WriteEndObject();
            return;
        }
        var a = ctx.AddressOf(eo);
        if (a is { } asset)
        {
            w.WriteStartObject();
            w.WriteString("asset", asset.Address);
            if (asset.Sub != null) w.WriteString("sub", asset.Sub);
            w.WriteEndObject();
            return;
        }
        // A reference to something outside the tree that is not content cannot be written down.
        Log.Warning($"[content] saved tree: reference to '{eo.Name}' ({eo.GetType().Name}) is outside the tree and has no address; written as empty.");
        w.WriteNullValue();
    }

    internal static FieldInfo[] Fields(Type t) => ObjectCopier.SavedFields(t);
}
