using System.Numerics;

namespace Engine;

/// <summary>
/// A node of the scene: name, own active flag, layer, parent and ordered children, a local
/// transform and a list of components. Objects made without a parent go to the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    // Set while the whole object goes: its components are then dropped together, not one by one.
    internal bool tearingDown;
    internal readonly List<SceneObject> children = new(0);
    SceneObject? parent;
    internal Scene? scene;
    bool activeSelf = true;
    internal bool activeInHierarchy;
    int layer;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    /// <summary>Makes an active object named <paramref name="name"/> at the root of the active scene.</summary>
    public SceneObject(string name = "New Object") : this(name, null, true) { }

    /// <summary>Makes an object with the given components already added.</summary>
    public SceneObject(string name, params Type[] componentTypes) : this(name, null, true)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    internal SceneObject(string name, Scene? targetScene, bool active)
    {
        Name = name;
        activeSelf = active;
        scene = targetScene ?? Scenes.Active;
        scene.roots.Add(this);
        activeInHierarchy = activeSelf && scene.IsLoaded;
    }

    // ---- identity and state -------------------------------------------------------------

    public bool ActiveSelf => activeSelf;

    /// <summary>Own flag and every ancestor's, in a loaded scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public int Layer { get => layer; set => layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value)); }

    public Scene Scene => Root.scene!;

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.parent != null) o = o.parent;
            return o;
        }
    }

    /// <summary>Sets the own active flag; the whole subtree is enabled or disabled as its hierarchy state changes.</summary>
    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    void RefreshActive()
    {
        bool now = activeSelf && (parent != null ? parent.activeInHierarchy : Root.scene?.IsLoaded == true);
        if (now == activeInHierarchy) return;
        if (now) Lifecycle.Activate(this);
        else Lifecycle.Deactivate(this);
    }

    /// <summary>Survives scene changes from now on (moves the whole tree of its root).</summary>
    public void KeepAcrossScenes()
    {
        var root = Root;
        if (root.scene == Scenes.Persistent) return;
        root.scene?.roots.Remove(root);
        root.scene = Scenes.Persistent;
        Scenes.Persistent.roots.Add(root);
        // Made in a scene that is not (or no longer) loaded: it wakes up now that it lives in a loaded one.
        root.RefreshActive();
    }

    // ---- hierarchy ----------------------------------------------------------------------

    public SceneObject? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public int ChildCount => children.Count;

    public SceneObject GetChild(int index) => children[index];

    /// <summary>Children in order (a snapshot-free view; do not reparent while iterating).</summary>
    public IReadOnlyList<SceneObject> Children => children;

    /// <summary>
    /// Re-parents the object. With <paramref name="keepLocal"/> the local position, rotation and
    /// scale stay as they are (so UI keeps its layout); otherwise the world pose is kept.
    /// </summary>
    public void SetParent(SceneObject? newParent, bool keepLocal = true)
    {
        if (destroyed || newParent == parent) return;
        if (newParent != null)
        {
            if (newParent.destroyed) throw new InvalidOperationException("Cannot parent to a destroyed object.");
            for (var p = newParent; p != null; p = p.parent)
                if (p == this) throw new InvalidOperationException("Cannot parent an object to itself or its descendant.");
        }
        Matrix4x4 world = default;
        if (!keepLocal) world = WorldMatrix;
        var homeScene = Root.scene ?? Scenes.Active;

        if (parent != null) parent.children.Remove(this);
        else scene?.roots.Remove(this);

        parent = newParent;
        if (parent != null)
        {
            parent.children.Add(this);
            scene = null;
        }
        else
        {
            scene = homeScene;
            scene.roots.Add(this);
        }

        if (!keepLocal)
        {
            var parentWorld = parent?.WorldMatrix ?? Matrix4x4.Identity;
            Matrix4x4.Invert(parentWorld, out var inv);
            var local = world * inv;
            if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
            {
                localScale = s; localRotation = r; localPosition = t;
            }
        }
        HierarchyChanged?.Invoke(this);
        RefreshActive();
    }

    /// <summary>Raised after the parent changed (layout code listens).</summary>
    public static event Action<SceneObject>? HierarchyChanged;

    IList<SceneObject> SiblingList => parent != null ? parent.children : (IList<SceneObject>)(scene?.roots ?? new List<SceneObject>());

    /// <summary>Position among the siblings; also the drawing and hit-test order inside a canvas.</summary>
    public int SiblingIndex
    {
        get => SiblingList.IndexOf(this);
        set
        {
            var list = SiblingList;
            int cur = list.IndexOf(this);
            if (cur < 0) return;
            int target = Math.Clamp(value, 0, list.Count - 1);
            if (target == cur) return;
            list.RemoveAt(cur);
            list.Insert(target, this);
            SiblingOrderChanged?.Invoke(this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Raised when the sibling order under a parent changed (draw order caches listen).</summary>
    public static event Action<SceneObject>? SiblingOrderChanged;

    /// <summary>A direct child with that name, or null.</summary>
    public SceneObject? FindChild(string childName)
    {
        foreach (var c in children)
            if (c.Name == childName) return c;
        return null;
    }

    /// <summary>A descendant by a "/"-separated path of names, or a direct child for a plain name.</summary>
    public SceneObject? FindPath(string path)
    {
        var o = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            o = o.FindChild(part);
            if (o == null) return null;
        }
        return o;
    }

    public bool IsChildOf(SceneObject other)
    {
        for (var p = this; p != null; p = p.parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>First active object with that name in any loaded scene, or null.</summary>
    public static SceneObject? Find(string objectName)
    {
        foreach (var s in Scenes.Loaded)
            foreach (var root in s.roots)
            {
                var hit = FindActive(root, objectName);
                if (hit != null) return hit;
            }
        return null;
    }

    static SceneObject? FindActive(SceneObject o, string objectName)
    {
        if (!o.activeInHierarchy || o.destroyed) return null;
        if (o.Name == objectName) return o;
        foreach (var c in o.children)
        {
            var hit = FindActive(c, objectName);
            if (hit != null) return hit;
        }
        return null;
    }

    // ---- transform ----------------------------------------------------------------------

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; TransformChanged(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = value; TransformChanged(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; TransformChanged(); } }

    internal int transformVersion;

    /// <summary>Counts local transform changes of every object, so layout can skip quiet frames.</summary>
    internal static int TransformEpoch;

    void TransformChanged() { transformVersion++; TransformEpoch++; }

    /// <summary>Local position, rotation and scale back to identity (after parenting a copy).</summary>
    public void ResetLocalTransform()
    {
        localPosition = Vector3.Zero; localRotation = Quaternion.Identity; localScale = Vector3.One;
        TransformChanged();
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local to world (row vectors: p_world = p_local * WorldMatrix).</summary>
    public Matrix4x4 WorldMatrix => parent == null ? LocalMatrix : LocalMatrix * parent.WorldMatrix;

    /// <summary>World position; setting it keeps the world position exactly, z included.</summary>
    public Vector3 Position
    {
        get => parent == null ? localPosition : Vector3.Transform(localPosition, parent.WorldMatrix);
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    // ---- components ---------------------------------------------------------------------

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component. On an object that is active in the hierarchy its created and enabled
    /// callbacks run before this returns; otherwise they wait for the first activation.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (destroyed) throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        foreach (RequiresAttribute req in type.GetCustomAttributes(typeof(RequiresAttribute), true))
            if (GetComponent(req.Required) == null) AddComponent(req.Required);
        if (type.IsDefined(typeof(SingleOnObjectAttribute), true))
        {
            var existing = GetComponent(type);
            if (existing != null) return existing;
        }
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        Attach(c);
        if (activeInHierarchy) Lifecycle.Arrive(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.owner = this;
        components.Add(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>On this object or the nearest descendant (depth first); inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in children)
        {
            var hit = ch.GetComponentInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>All on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, list, includeInactive);
        return list.ToArray();
    }

    static void CollectInChildren<T>(SceneObject o, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.activeInHierarchy) return;
        foreach (var c in o.components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var ch in o.children) CollectInChildren(ch, list, includeInactive);
    }

    /// <summary>On this object or the nearest ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            if (!includeInactive && !o.activeInHierarchy) continue;
            var hit = o.GetComponent<T>();
            if (hit != null) return hit;
        }
        return null;
    }

    // ---- destruction --------------------------------------------------------------------

    internal override void DestroyNow()
    {
        if (destroyed) return;
        // Disable first (as if deactivated), then tell every created component it is going away.
        if (activeInHierarchy) Lifecycle.Deactivate(this);
        DestroyTree(this);
        if (parent != null) { parent.children.Remove(this); parent = null; }
        else scene?.roots.Remove(this);
        scene = null;
    }

    static void DestroyTree(SceneObject o)
    {
        o.tearingDown = true;
        foreach (var c in o.components.ToArray()) Lifecycle.DestroyComponent(c);
        o.components.Clear();
        foreach (var ch in o.children.ToArray()) DestroyTree(ch);
        o.destroyed = true;
        foreach (var ch in o.children) { ch.parent = null; }
        o.children.Clear();
    }
}
