namespace Engine;

/// <summary>
/// A named fragment program. "UI/Default" (and "Sprites/Default") is the backend's own default
/// program; "Custom/Gray" blends the sampled colour towards its luminance by "_Amount".
/// </summary>
public sealed class Shader
{
    static readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal);
    readonly string? source;
    int handle;
    IRenderBackend? boundBackend;

    Shader(string name, string? source)
    {
        Name = name;
        this.source = source;
    }

    public string Name { get; }

    /// <summary>True for the backend's built-in program (handle 0).</summary>
    public bool IsDefault => source == null;

    public const string GraySource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _Amount;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(g), clamp(_Amount, 0.0, 1.0)), c.a);
        }
        """;

    static Shader()
    {
        Register(new Shader("UI/Default", null));
        Register(new Shader("Sprites/Default", null));
        Register(new Shader("Custom/Gray", GraySource));
    }

    static void Register(Shader s) { lock (byName) byName[s.Name] = s; }

    /// <summary>The shader with that name, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (byName) return name != null && byName.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Adds a shader from GLSL 330 fragment source under a name (replacing one of the same name).</summary>
    public static Shader Define(string name, string fragmentSource)
    {
        var s = new Shader(name, fragmentSource);
        Register(s);
        return s;
    }

    /// <summary>Backend handle, compiled on first use; 0 is the default program (also when compiling failed).</summary>
    public int Handle
    {
        get
        {
            if (source == null) return 0;
            var b = Graphics.Backend;
            if (boundBackend != b)
            {
                handle = b.CreateShader(source);
                boundBackend = b;
                if (handle == 0) Log.Warning($"Shader '{Name}' did not compile; drawing with the default program.");
            }
            return handle;
        }
    }
}

/// <summary>A shader with float properties. Graphics that share a material can share a draw batch.</summary>
public sealed class Material : EngineObject
{
    readonly List<(string Name, float Value)> floats = new();

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    public Material(Material other) : this(other.Shader)
    {
        floats.AddRange(other.floats);
        Name = other.Name;
    }

    public Shader Shader { get; }

    /// <summary>Bumped on every property change, so cached batches know to refresh.</summary>
    public int Version { get; private set; }

    static Material? defaultUI;

    /// <summary>The material graphics use when none is set.</summary>
    public static Material DefaultUI => defaultUI ??= new Material(Shader.Find("UI/Default")!) { Name = "Default UI Material" };

    public void SetFloat(string name, float value)
    {
        for (int i = 0; i < floats.Count; i++)
            if (floats[i].Name == name)
            {
                if (floats[i].Value == value) return;
                floats[i] = (name, value);
                Version++;
                return;
            }
        floats.Add((name, value));
        Version++;
    }

    public float GetFloat(string name)
    {
        foreach (var (n, v) in floats) if (n == name) return v;
        return 0f;
    }

    public bool HasProperty(string name)
    {
        foreach (var (n, _) in floats) if (n == name) return true;
        return false;
    }

    /// <summary>Sends the properties to the backend program; returns its handle.</summary>
    internal int Apply(IRenderBackend backend)
    {
        int h = Shader.Handle;
        if (h == 0) return 0;
        for (int i = 0; i < floats.Count; i++) backend.SetShaderFloat(h, floats[i].Name, floats[i].Value);
        return h;
    }
}
