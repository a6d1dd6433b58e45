/*
 * Turns saved-tree JSON into live scene objects in two stages. SavedTreeDocument.Parse checks the
 * shape and format and gathers asset addresses, so a caller can load those before handing
 * SavedTreeReader.Instantiate a resolver for them. Instantiate then works in passes whose order
 * matters: ReadObject creates objects and components and records their ids, ApplyFields fills the
 * queued fields by reflection, RequestLate asks for late-bound atlases, and the wanted roots are
 * switched on last. The passes share one Build per call, so a document can be instantiated
 * repeatedly until it is disposed.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>Gives the reader the assets a saved tree references; they are loaded before the tree is built.</summary>
public interface ISavedAssetResolver
{
    /// <summary>The loaded asset at <paramref name="address"/> (a sprite named <paramref name="sub"/> inside it when given), or null.</summary>
    EngineObject? Resolve(string address, string? sub, Type fieldType);
}

/// <summary>A parsed saved tree: the JSON and the asset addresses it references.</summary>
public sealed class SavedTreeDocument : IDisposable
{
    internal readonly JsonDocument Json;

    SavedTreeDocument(JsonDocument json, List<string> addresses)
    {
        Json = json;
        AssetAddresses = addresses;
    }

    /// <summary>Addresses referenced by fields anywhere in the tree (distinct, in order of first use).</summary>
    public IReadOnlyList<string> AssetAddresses { get; }

    /// <summary>
    /// Counts every entry of the array, including entries that are not objects; Instantiate skips
    /// those, so it can return fewer roots than this.
    /// </summary>
    public int RootCount => Json.RootElement.TryGetProperty("roots", out var r) && r.ValueKind == JsonValueKind.Array ? r.GetArrayLength() : 0;

    /// <summary>Parses saved-tree JSON; throws <see cref="FormatException"/> when it is not one.</summary>
    public static SavedTreeDocument Parse(ReadOnlyMemory<byte> utf8)
    {
        JsonDocument doc;
        // The document reads from the given memory for as long as it lives, so the bytes must stay
        // unchanged until Dispose. Nesting beyond 256 levels is a JsonException and so becomes a
        // FormatException too.
        try { doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 }); }
        catch (JsonException e) { throw new FormatException("not valid JSON: " + e.Message, e); }
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
        {
            doc.Dispose();
            throw new FormatException("a saved tree is an object with a \"roots\" array");
        }
        // A missing format is accepted, and so is any integer up to the writer's version. Text, a
        // fraction or a higher number is refused.
        if (root.TryGetProperty("format", out var f) && (f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out var version) || version > SavedTreeWriter.FormatVersion))
        {
            // Copied out first, because an element cannot be read once its document is disposed.
            var text = f.GetRawText();
            doc.Dispose();
            throw new FormatException("saved-tree format " + text + " is not one this reader knows");
        }
        var list = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        Collect(roots, list, seen, 0);
        return new SavedTreeDocument(doc, list);
    }

    public static SavedTreeDocument Parse(string json) => Parse(System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Walks the JSON depth first without looking at types or fields. Any object with a string
    /// "asset" counts, so the list may hold an address that no field ends up using. A "sub" name is
    /// ignored: two sprites from one atlas give one address.
    /// </summary>
    static void Collect(JsonElement e, List<string> list, HashSet<string> seen, int depth)
    {
        // The roots array is depth 0. A root's component field such as "icon" sits at depth 5:
        // root 1, components 2, component 3, fields 4, value 5. Addresses below depth 200 are left
        // out without a log line.
        if (depth > 200) return;
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
                {
                    var s = a.GetString()!;
                    if (seen.Add(s)) list.Add(s);
                }
                foreach (var p in e.EnumerateObject()) Collect(p.Value, list, seen, depth + 1);
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) Collect(x, list, seen, depth + 1);
                break;
        }
    }

    /// <summary>
    /// Elements read after this throw ObjectDisposedException. Late atlas answers hold strings
    /// rather than elements, so disposing is possible as soon as Instantiate has returned.
    /// </summary>
    public void Dispose() => Json.Dispose();
}

/// <summary>
/// Builds scene-object trees from saved-tree JSON.
/// <code>
/// { "format": 1,
///   "roots": [ { "name": "View", "id": 1, "active": false, "layer": 5,
///                "position": [x,y,z], "rotation": [x,y,z,w], "scale": [x,y,z],
///                "components": [ { "type": "Full.Type.Name", "id": 2, "enabled": false,
///                                  "fields": { "speed": 1.5, "title": "text", "mode": "EnumName",
///                                              "offset": [1,2], "tint": [r,g,b,a], "area": {"x":0,"y":0,"width":1,"height":1},
///                                              "target": {"ref": 1}, "icon": {"asset": "Assets/..png"},
///                                              "frame": {"asset": "Assets/..spriteatlas", "sub": "name"},
///                                              "late": {"atlas": "tag", "sprite": "name"},
///                                              "items": [1,2,3], "OnClick": {"PersistentCalls": [...]}} } ],
///                "children": [ ... ] } ] }
/// </code>
/// Missing keys take their defaults (inactive flags, layers and transforms are written only when not
/// default; fields keep the values the component's constructor gave them). Objects are built inactive
/// and switched on at the end, so no component wakes up before all fields and references are set.
/// An unknown component type or a missing asset is logged as an error and that piece is skipped;
/// the rest of the tree loads.
/// </summary>
public static class SavedTreeReader
{
    /// <summary>
    /// Working state of one Instantiate call, so ids of two trees, or of two copies of one tree,
    /// never meet.
    /// </summary>
    sealed class Build
    {
        /// <summary>
        /// Objects and components share this one id space; when an id occurs twice, the later entry
        /// in reading order replaces the earlier.
        /// </summary>
        public readonly Dictionary<int, EngineObject> Ids = new();
        /// <summary>
        /// Field values held back until the whole tree exists, since a "ref" may point to an object
        /// further on, even in a later root.
        /// </summary>
        public readonly List<(Component Target, JsonElement Fields)> Pending = new();
        public readonly List<(object Holder, FieldInfo Field, string Tag, string Sprite)> LateBound = new();
        public ISavedAssetResolver? Assets;
        public string Source = "";
    }

    /// <summary>
    /// Name lookup per type, built on first use. The weak keys keep the cache from holding a type
    /// alive by itself.
    /// </summary>
    static readonly ConditionalWeakTable<Type, Dictionary<string, FieldInfo>> fieldMaps = new();

    /// <summary>
    /// Builds every root of <paramref name="doc"/> into <paramref name="scene"/> (or under
    /// <paramref name="parent"/>). <paramref name="source"/> names the tree in log lines.
    /// </summary>
    public static List<SceneObject> Instantiate(SavedTreeDocument doc, Scene? scene, SceneObject? parent, ISavedAssetResolver? assets, string source)
    {
        var b = new Build { Assets = assets, Source = source };
        var roots = new List<SceneObject>();
        // A parent decides the scene, even when a different one is passed; the active scene serves
        // only when neither is given.
        var targetScene = parent?.Scene ?? scene ?? Scenes.Active;
        var wantActive = new List<bool>();
        foreach (var r in doc.Json.RootElement.GetProperty("roots").EnumerateArray())
        {
            if (r.ValueKind != JsonValueKind.Object) continue;
            var root = new SceneObject(Str(r, "name") ?? "Object", targetScene, active: false);
            ReadObject(r, root, b);
            if (parent != null) root.SetParent(parent, keepLocal: true);
            roots.Add(root);
            // Only a literal false keeps a root off; a missing key, 0 or the text "false" leaves
            // it on.
            wantActive.Add(!r.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False);
        }
        // Runs after the loop over all roots, so a component in the first root can refer to an id
        // defined in the last.
        foreach (var (target, fields) in b.Pending) ApplyFields(target, fields, b);
        foreach (var late in b.LateBound) RequestLate(late.Holder, late.Field, late.Tag, late.Sprite);
        // By now every root has its fields, so a component that wakes in the first root finds the
        // references into later roots already set.
        for (int i = 0; i < roots.Count; i++)
            if (wantActive[i]) roots[i].SetActive(true);
        return roots;
    }

    /// <summary>
    /// Fills one object and recurses into its children. It registers ids and queues fields but
    /// applies none of them. The object must be inactive, or stand below an inactive root, so that
    /// attached components stay asleep.
    /// </summary>
    static void ReadObject(JsonElement e, SceneObject o, Build b)
    {
        if (TryInt(e, "id", out var id)) b.Ids[id] = o;
        // A layer outside 0 to 31 is ignored and the object keeps the one it has.
        if (TryInt(e, "layer", out var layer) && layer is >= 0 and < 32) o.Layer = layer;
        // An array of the wrong length makes Floats return null, so [1,2] leaves the position as
        // it was.
        if (e.TryGetProperty("position", out var p) && Floats(p, 3) is { } pos) o.LocalPosition = new Vector3(pos[0], pos[1], pos[2]);
        if (e.TryGetProperty("rotation", out var q) && Floats(q, 4) is { } rot) o.LocalRotation = new Quaternion(rot[0], rot[1], rot[2], rot[3]);
        if (e.TryGetProperty("scale", out var s) && Floats(s, 3) is { } sc) o.LocalScale = new Vector3(sc[0], sc[1], sc[2]);

        if (e.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            foreach (var c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object) continue;
                var typeName = Str(c, "type");
                var type = SavedTypes.Resolve(typeName);
                if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                {
                    Log.Error($"[content] {b.Source}: unknown component type '{typeName}' on '{o.Name}'; the component is skipped.");
                    continue;
                }
                Component comp;
                // Private parameterless constructors are accepted. A constructor that throws
                // arrives wrapped in TargetInvocationException, which is why the log line prefers
                // the inner message.
                try { comp = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
                catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException or MemberAccessException)
                {
                    Log.Error($"[content] {b.Source}: component type '{typeName}' on '{o.Name}' cannot be made ({(ex.InnerException ?? ex).Message}); skipped.");
                    continue;
                }
                // Set before Attach, so the component joins its object already disabled.
                if (c.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.False) comp.enabled = false;
                o.Attach(comp);
                if (TryInt(c, "id", out var cid)) b.Ids[cid] = comp;
                if (c.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object) b.Pending.Add((comp, fields));
            }

        if (e.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var ch in children.EnumerateArray())
            {
                if (ch.ValueKind != JsonValueKind.Object) continue;
                bool active = !ch.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False;
                var child = new SceneObject(Str(ch, "name") ?? "Object", o.Scene, active);
                // The child may carry its own active flag, because the root above it is still off.
                // It must be parented before ReadObject gives it components: until then it stands
                // alone and could be active.
                child.SetParent(o, keepLocal: true);
                ReadObject(ch, child, b);
            }
    }

    /// <summary>
    /// Names match by exact case. If SavedFields lists two fields of one name, the later one takes
    /// the entry.
    /// </summary>
    static Dictionary<string, FieldInfo> FieldMap(Type t) => fieldMaps.GetValue(t, static type =>
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in ObjectCopier.SavedFields(type)) map[f.Name] = f;
        return map;
    });

    /// <summary>
    /// Sets the fields named in the JSON and leaves the rest as the constructor made them. When
    /// TryRead returns false the field is not touched; when it returns true with null, the field is
    /// cleared.
    /// </summary>
    static void ApplyFields(object target, JsonElement fields, Build b)
    {
        var map = FieldMap(target.GetType());
        foreach (var p in fields.EnumerateObject())
        {
            if (!map.TryGetValue(p.Name, out var f)) continue; // a field that was removed or renamed since
            // Must come before TryRead, whose reference branch knows only "ref" and "asset" and
            // would drop an "atlas" value.
            if (TryLateBound(p.Value, f, target, b)) continue;
            if (TryRead(p.Value, f.FieldType, b, 0, out var v, $"{target.GetType().Name}.{f.Name}"))
                f.SetValue(target, v);
        }
    }

    /// <summary>
    /// Queues the field and returns true only for an object with a string "atlas" on a Sprite
    /// field; anything else goes on to TryRead. A missing sprite name is queued as empty text.
    /// </summary>
    static bool TryLateBound(JsonElement e, FieldInfo f, object holder, Build b)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("atlas", out var tag) || tag.ValueKind != JsonValueKind.String) return false;
        if (!typeof(Sprite).IsAssignableFrom(f.FieldType)) return false;
        b.LateBound.Add((holder, f, tag.GetString()!, Str(e, "sprite") ?? ""));
        return true;
    }

    static void RequestLate(object holder, FieldInfo f, string tag, string sprite)
    {
        // The atlas is asked for through the engine's late-bound request; whoever answers
        // (the boot sequence) loads it by address and the sprite lands in the field then.
        SpriteAtlas.RequestAtlas(tag, atlas =>
        {
            // The answer may come long after the tree was built, so a holder destroyed in the
            // meantime is passed over quietly.
            if (holder is EngineObject eo && !EngineObject.Exists(eo)) return;
            var s = atlas?.GetSprite(sprite);
            if (s != null) f.SetValue(holder, s);
            else Log.Error($"[content] late-bound atlas '{tag}' has no sprite '{sprite}'.");
        });
    }

    /// <summary>
    /// Converts one JSON value to the given type, recursing for items and nested fields. False
    /// means "keep the default"; true with a null value means "store null". The order of the tests
    /// matters, as the general object branch at the end would also take values meant for the
    /// special cases above it.
    /// </summary>
    static bool TryRead(JsonElement e, Type t, Build b, int depth, out object? value, string what)
    {
        value = null;
        if (depth > SavedTreeWriter.MaxDepth) return false;
        // Null clears a reference or nullable field; for a plain value type such as int it returns
        // false, so the default stays.
        if (e.ValueKind == JsonValueKind.Null)
            return !t.IsValueType || Nullable.GetUnderlyingType(t) != null;
        try
        {
            // A value that is not text is kept as its raw JSON, so 1.5 becomes "1.5".
            if (t == typeof(string)) { value = e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText(); return true; }
            if (t == typeof(bool)) { value = e.GetBoolean(); return true; }
            if (t == typeof(float)) { value = (float)Number(e); return true; }
            if (t == typeof(double)) { value = Number(e); return true; }
            if (t.IsEnum)
            {
                // A number is taken as it is, without a check that the enum names it; text must
                // match in case.
                if (e.ValueKind == JsonValueKind.Number) { value = Enum.ToObject(t, e.GetInt64()); return true; }
                if (Enum.TryParse(t, e.GetString(), ignoreCase: false, out var ev)) { value = ev; return true; }
                Log.Error($"[content] {b.Source}: {what}: '{e.GetString()}' is not a {t.Name}; default kept.");
                return false;
            }
            if (t.IsPrimitive || t == typeof(decimal))
            {
                if (t == typeof(char)) { var s = e.GetString(); value = string.IsNullOrEmpty(s) ? '\0' : s[0]; return true; }
                // ChangeType checks the range: 300 for a byte field overflows, and the catch below
                // logs it and keeps the default. A fraction such as 1.5 already fails in GetInt64.
                value = t == typeof(decimal) ? e.GetDecimal() : Convert.ChangeType(e.GetInt64(), t, CultureInfo.InvariantCulture);
                if (t == typeof(ulong)) value = e.GetUInt64();
                return true;
            }
            if (t == typeof(Vector2) && Floats(e, 2) is { } v2) { value = new Vector2(v2[0], v2[1]); return true; }
            if (t == typeof(Vector3) && Floats(e, 3) is { } v3) { value = new Vector3(v3[0], v3[1], v3[2]); return true; }
            if (t == typeof(Vector4) && Floats(e, 4) is { } v4) { value = new Vector4(v4[0], v4[1], v4[2], v4[3]); return true; }
            if (t == typeof(Quaternion) && Floats(e, 4) is { } q) { value = new Quaternion(q[0], q[1], q[2], q[3]); return true; }
            if (t == typeof(Color) && Floats(e, 4) is { } c) { value = new Color(c[0], c[1], c[2], c[3]); return true; }
            if (t == typeof(Color32) && e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 4)
            {
                value = new Color32(e[0].GetByte(), e[1].GetByte(), e[2].GetByte(), e[3].GetByte());
                return true;
            }
            // Has to precede the object branch, since {"ref": 1} is itself a JSON object and would
            // be read there as plain data.
            if (typeof(EngineObject).IsAssignableFrom(t)) return TryReference(e, t, b, out value, what);
            if (t.IsArray)
            {
                if (e.ValueKind != JsonValueKind.Array) return false;
                var et = t.GetElementType()!;
                var arr = Array.CreateInstance(et, e.GetArrayLength());
                int i = 0;
                foreach (var x in e.EnumerateArray())
                {
                    // An item that fails leaves its slot at the element default and the index
                    // still moves on, so [1,"x",3] for int[] gives 1, 0, 3.
                    if (TryRead(x, et, b, depth + 1, out var item, what) && item != null) arr.SetValue(item, i);
                    i++;
                }
                value = arr;
                return true;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (e.ValueKind != JsonValueKind.Array) return false;
                var et = t.GetGenericArguments()[0];
                // The argument is only a capacity; the list starts empty. An item that cannot be
                // read is added as a default or null, so later items keep their positions.
                var list = (IList)Activator.CreateInstance(t, e.GetArrayLength())!;
                foreach (var x in e.EnumerateArray())
                    list.Add(TryRead(x, et, b, depth + 1, out var item, what) ? item : (et.IsValueType ? Activator.CreateInstance(et) : null));
                value = list;
                return true;
            }
            if (e.ValueKind != JsonValueKind.Object) return false;
            var concrete = t;
            // Lets a field declared with a base type hold a derived object. A name that is unknown
            // or not assignable falls back to the declared type.
            if (!t.IsValueType && e.TryGetProperty("$type", out var tn) && SavedTypes.Resolve(tn.GetString()) is { } named && t.IsAssignableFrom(named))
                concrete = named;
            if (!concrete.IsValueType && !ObjectCopier.IsSavedType(concrete, 0)) return false;
            object obj;
            try { obj = Activator.CreateInstance(concrete, nonPublic: true)!; }
            catch (MissingMethodException) { obj = RuntimeHelpers.GetUninitializedObject(concrete); }
            var map = FieldMap(concrete);
            foreach (var p in e.EnumerateObject())
            {
                if (!map.TryGetValue(p.Name, out var f)) continue;
                if (TryLateBound(p.Value, f, obj, b)) continue;
                // For a struct, obj is a boxed copy; SetValue changes that box, which the caller
                // then stores whole.
                if (TryRead(p.Value, f.FieldType, b, depth + 1, out var fv, what + "." + f.Name)) f.SetValue(obj, fv);
            }
            value = obj;
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException or InvalidCastException or ArgumentException)
        {
            // Nested reads catch their own failures, so one bad inner value costs just that value,
            // and the path in the message shows where it was.
            Log.Error($"[content] {b.Source}: {what}: value {Short(e)} does not fit {t.Name}; default kept.");
            return false;
        }
    }

    /// <summary>
    /// Resolves {"ref": id} through the ids of this build, or {"asset": address} through the
    /// resolver. A target that is missing or of the wrong type is logged and returns true with
    /// null, so the field is emptied; an object with neither form returns false and keeps the
    /// default.
    /// </summary>
    static bool TryReference(JsonElement e, Type t, Build b, out object? value, string what)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Object) return false;
        if (e.TryGetProperty("ref", out var r) && r.TryGetInt32(out var id))
        {
            if (b.Ids.TryGetValue(id, out var target) && t.IsInstanceOfType(target)) { value = target; return true; }
            Log.Error($"[content] {b.Source}: {what}: reference {id} is not a {t.Name} in this tree; left empty.");
            return true;
        }
        if (e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
        {
            var address = a.GetString()!;
            var sub = Str(e, "sub");
            // Without a resolver every asset counts as missing and is logged as such.
            var asset = b.Assets?.Resolve(address, sub, t);
            if (asset != null && t.IsInstanceOfType(asset)) { value = asset; return true; }
            Log.Error($"[content] {b.Source}: {what}: missing asset '{address}'{(sub != null ? " (" + sub + ")" : "")}; left empty.");
            return true;
        }
        return false;
    }

    /// <summary>
    /// Cuts the raw JSON to 40 characters plus dots, so a large array does not flood the log.
    /// </summary>
    static string Short(JsonElement e)
    {
        var s = e.GetRawText();
        return s.Length > 40 ? s[..40] + "..." : s;
    }

    /// <summary>
    /// JSON has no literal for NaN or the infinities, so they come as text. Other text is parsed
    /// with the invariant culture, which reads "1.5" alike on every machine.
    /// </summary>
    static double Number(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
            return e.GetString() switch
            {
                "NaN" => double.NaN,
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                var s => double.Parse(s!, CultureInfo.InvariantCulture),
            };
        return e.GetDouble();
    }

    /// <summary>
    /// Returns exactly n floats, or null when the value is not an array, has another length or
    /// holds an item that is neither number nor text. Callers treat null as "not given".
    /// </summary>
    static float[]? Floats(JsonElement e, int n)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) return null;
        var r = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number && x.ValueKind != JsonValueKind.String) return null;
            r[i++] = (float)Number(x);
        }
        return r;
    }

    /// <summary>
    /// The element must be a JSON object, as TryGetProperty throws on other kinds; callers check
    /// that first. A value that is not text reads as missing.
    /// </summary>
    static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A fraction or a number beyond the int range, such as 3000000000, counts as missing rather
    /// than as an error.
    /// </summary>
    static bool TryInt(JsonElement e, string name, out int value)
    {
        value = 0;
        return e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }
}
