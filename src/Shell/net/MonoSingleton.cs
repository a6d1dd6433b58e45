using Engine;

/// <summary>
/// Scene-component singleton. The instance registers itself when it is created (the last one
/// created wins) and the registration is cleared when any component of type T is destroyed.
/// When nothing is registered, <see cref="instance"/> puts a new T on the persistent object
/// "MainManager" (made if missing).
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    protected static T? _instance;

    public static T instance => GetInstance();

    public static T GetInstance()
    {
        if (EngineObject.Exists(_instance)) return _instance!;
        _instance = null;
        var host = SceneObject.Find("MainManager") ?? new SceneObject("MainManager");
        host.KeepAcrossScenes();
        var added = host.AddComponent<T>();
        // Registration happens in OnCreate; an override that forgets the base still gets a working answer.
        return _instance ?? added;
    }

    protected override void OnCreate() => _instance = (T)this;

    protected override void OnDestroy() => _instance = null;
}

/// <summary>Plain single-instance base: made with T's parameterless constructor on first use.</summary>
public abstract class Singleton<T> where T : class, new()
{
    static T? _instance;
    static readonly object gate = new();

    public static T instance
    {
        get
        {
            var i = Volatile.Read(ref _instance);
            if (i != null) return i;
            lock (gate) return _instance ??= new T();
        }
    }

    /// <summary>Clears the instance; the next use of <see cref="instance"/> makes a new one.</summary>
    public static void Destroy()
    {
        lock (gate) _instance = null;
    }
}
