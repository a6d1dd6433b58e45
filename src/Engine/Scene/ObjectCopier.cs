using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Copies object trees. Saved fields are copied: public instance fields (not readonly, not
/// [NonSerialized]) and non-public fields marked [Saved], of these kinds: primitives, texts,
/// enums, structs, engine object references, arrays and lists of them, and [Serializable]
/// classes (copied deeply). References to objects or components inside the copied tree point
/// at their copies; references outside it are kept. Other fields keep the values the new
/// component was constructed with, so runtime state (delegates, caches) is never shared.
/// </summary>
public static class ObjectCopier
{
    static readonly Dictionary<Type, FieldInfo[]> plans = new();
    static readonly object gate = new();
    const int MaxDepth = 10;

    public static T Instantiate<T>(T original, SceneObject? parent) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        switch (original)
        {
            case SceneObject so:
                return (T)(EngineObject)CopyTree(so, parent, null).Root;
            case Component c:
            {
                var (_, map) = CopyTree(c.SceneObject, parent, null);
                return (T)map[c];
            }
            case ICopyableAsset asset:
                return (T)asset.CopyAsset(parent);
            default:
                throw new NotSupportedException($"Objects of type {original.GetType().Name} cannot be copied.");
        }
    }

    /// <summary>Copies the tree under <paramref name="source"/>; <paramref name="intoScene"/> overrides where a root copy goes.</summary>
    public static (SceneObject Root, Dictionary<EngineObject, EngineObject> Map) CopyTree(SceneObject source, SceneObject? parent, Scene? intoScene)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        // Build the whole tree inactive so nothing wakes up before every field is in place.
        var root = new SceneObject(source.Name, intoScene ?? parent?.Scene ?? Scenes.Active, active: false);
        map[source] = root;
        CopyNode(source, root, map);
        foreach (var (from, to) in map)
            if (from is Component fc) CopyFields(fc, (Component)to, map);

        root.Layer = source.Layer;
        root.LocalPosition = source.LocalPosition;
        root.LocalRotation = source.LocalRotation;
        root.LocalScale = source.LocalScale;
        if (parent != null) root.SetParent(parent, keepLocal: true);
        if (source.ActiveSelf) root.SetActive(true);
        return (root, map);
    }

    static void CopyNode(SceneObject from, SceneObject to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var c in from.components)
        {
            if (c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.enabled = c.enabled;
            to.Attach(copy);
            map[c] = copy;
        }
        foreach (var ch in from.children)
        {
            if (ch.destroyed) continue;
            var child = new SceneObject(ch.Name, to.Scene, active: ch.ActiveSelf);
            child.SetParent(to, keepLocal: true);
            child.Layer = ch.Layer;
            child.LocalPosition = ch.LocalPosition;
            child.LocalRotation = ch.LocalRotation;
            child.LocalScale = ch.LocalScale;
            map[ch] = child;
            CopyNode(ch, child, map);
        }
    }

    /// <summary>Copies the saved fields of one object onto another of the same type.</summary>
    public static void CopyFields(object from, object to, IReadOnlyDictionary<EngineObject, EngineObject>? map)
    {
        foreach (var f in SavedFields(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map, 0));
    }

    /// <summary>The saved fields of a type, base classes first (engine base types excluded).</summary>
    public static FieldInfo[] SavedFields(Type type)
    {
        lock (gate)
        {
            if (plans.TryGetValue(type, out var plan)) return plan;
            var list = new List<FieldInfo>();
            var chain = new Stack<Type>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
                chain.Push(t);
            foreach (var t in chain)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (IsSaved(f)) list.Add(f);
            plan = list.ToArray();
            // Not for types of unloadable (script) assemblies: the table would keep them loaded.
            if (!type.Assembly.IsCollectible) plans[type] = plan;
            return plan;
        }
    }

    static bool IsSaved(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute))) return false;
        if (f.IsDefined(typeof(CompilerGeneratedAttribute))) return false;
        if (!f.IsPublic && !f.IsDefined(typeof(SavedAttribute))) return false;
        return IsSavedType(f.FieldType, 0);
    }

    public static bool IsSavedType(Type t, int depth)
    {
        if (depth > MaxDepth) return false;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsPointer) return false;
        if (t.IsValueType) return true;
        if (typeof(EngineObject).IsAssignableFrom(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsSavedType(t.GetElementType()!, depth + 1);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsSavedType(t.GetGenericArguments()[0], depth + 1);
        if (t.IsInterface || t.IsAbstract && !t.IsDefined(typeof(SerializableAttribute), false)) return false;
        return t.IsDefined(typeof(SerializableAttribute), false) && !typeof(IDictionary).IsAssignableFrom(t);
    }

    static object? CopyValue(object? v, IReadOnlyDictionary<EngineObject, EngineObject>? map, int depth)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return map != null && map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }
        var t = v.GetType();
        if (t.IsValueType) return v;
        if (depth > MaxDepth) return null;
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var item in src) copy.Add(CopyValue(item, map, depth + 1));
            return copy;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false))
        {
            object copy;
            try { copy = Activator.CreateInstance(t, nonPublic: true)!; }
            catch (MissingMethodException) { copy = RuntimeHelpers.GetUninitializedObject(t); }
            foreach (var f in SavedFields(t)) f.SetValue(copy, CopyValue(f.GetValue(v), map, depth + 1));
            return copy;
        }
        return v;
    }
}

/// <summary>An asset (such as a view template) that knows how to make a live copy of itself.</summary>
public interface ICopyableAsset
{
    EngineObject CopyAsset(SceneObject? parent);
}
