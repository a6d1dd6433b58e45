namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A set of root objects that is loaded and unloaded together.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    public Scene(string name) => Name = name;

    public string Name { get; }

    /// <summary>Loaded scenes are live: their active objects get callbacks.</summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    /// <summary>Makes a root object in this scene (inactive until the scene is loaded).</summary>
    public SceneObject CreateObject(string name, bool active = true) => new(name, this, active);

    public override string ToString() => Name;
}

/// <summary>Scene management: the active scene, scene changes, and the scene of kept objects.</summary>
public static class Scenes
{
    static readonly List<Scene> loaded = new();
    static Scene active = null!;
    static (Scene Scene, LoadSceneMode Mode)? pending;

    /// <summary>Raised after a scene was loaded (scene, mode).</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene was unloaded.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Raised when the active scene changed (old, new).</summary>
    public static event Action<Scene, Scene>? ActiveSceneChanged;

    static Scenes()
    {
        Reset();
        EngineReset.Join("scene objects", () => { if (loaded.Count > 0) DestroyAll(); }, ResetPhase.Scenes);
        EngineReset.Join("scenes", Reset);
    }

    public static Scene Active => active;

    public static string ActiveName => active.Name;

    /// <summary>Objects kept across scene changes live here.</summary>
    public static Scene Persistent { get; private set; } = null!;

    public static IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>
    /// Switches to <paramref name="scene"/> at the end of this frame (at once outside a frame).
    /// Single mode destroys the objects of every other loaded scene except the kept ones.
    /// </summary>
    public static void Load(Scene scene, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(scene);
        pending = (scene, mode);
        if (!EngineLoop.InFrame) ApplyPendingChange();
    }

    internal static void ApplyPendingChange()
    {
        // The change itself lives in its own method so the steady frame allocates no closure.
        if (pending.HasValue) ApplyChange();
    }

    static void ApplyChange()
    {
        var p = pending!.Value;
        pending = null;
        var old = active;
        if (p.Mode == LoadSceneMode.Single)
        {
            foreach (var s in loaded.ToArray())
            {
                if (s == Persistent || s == p.Scene) continue;
                foreach (var root in s.roots.ToArray()) root.DestroyNow();
                s.IsLoaded = false;
                loaded.Remove(s);
                Raise(() => SceneUnloaded?.Invoke(s));
            }
        }
        // The new scene is the active one before its objects wake up, so objects they make land in it.
        if (p.Mode == LoadSceneMode.Single) active = p.Scene;
        if (!p.Scene.IsLoaded)
        {
            p.Scene.IsLoaded = true;
            loaded.Add(p.Scene);
            foreach (var root in p.Scene.roots.ToArray())
                if (root.ActiveSelf && !root.activeInHierarchy) Lifecycle.Activate(root);
        }
        Raise(() => SceneLoaded?.Invoke(p.Scene, p.Mode));
        if (old != active) Raise(() => ActiveSceneChanged?.Invoke(old, active));
    }

    static void Raise(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.CaughtException(e, "scene event"); }
    }

    /// <summary>First live component of type T in any loaded scene (for example an existing event system).</summary>
    public static T? FindComponent<T>() where T : class
    {
        foreach (var s in loaded)
            foreach (var root in s.roots)
            {
                var hit = root.GetComponentInChildren<T>();
                if (hit != null) return hit;
            }
        return null;
    }

    /// <summary>Every live component of type T in the loaded scenes.</summary>
    public static List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var s in loaded)
            foreach (var root in s.roots)
                list.AddRange(root.GetComponentsInChildren<T>());
        return list;
    }

    internal static void Reset()
    {
        loaded.Clear();
        pending = null;
        SceneLoaded = null; SceneUnloaded = null; ActiveSceneChanged = null;
        Persistent = new Scene("KeepAcrossScenes") { IsLoaded = true };
        active = new Scene("Main") { IsLoaded = true };
        loaded.Add(active);
        loaded.Add(Persistent);
    }

    /// <summary>Destroys every object in every scene at once (shutdown and host reset).</summary>
    internal static void DestroyAll()
    {
        foreach (var s in loaded.ToArray())
            foreach (var root in s.roots.ToArray())
            {
                try { root.DestroyNow(); }
                catch (Exception e) { Log.CaughtException(e, "shutdown"); }
            }
    }
}
