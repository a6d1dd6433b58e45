namespace Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the sprite renderer of its object. Parameters
/// are set by other components during the update; the state is chosen in the late update, so a
/// parameter set this frame shows this frame. A trigger stays set until a state that tests it
/// is entered (or it is reset).
/// </summary>
public sealed class Animator : Component
{
    [Saved] AnimatorController? controller;
    [Saved] float speed = 1;

    readonly Dictionary<string, (AnimatorParameterType Type, float Value)> values = new(StringComparer.Ordinal);
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    AnimatorState? current;
    float stateTime;
    SpriteRenderer? target;

    public AnimatorController? Controller { get => controller; set { controller = value; LoadParameters(); current = null; } }

    /// <summary>Playback rate of the frames.</summary>
    public float Speed { get => speed; set => speed = value; }

    public AnimatorState? CurrentState => current;
    public string CurrentStateName => current?.Name ?? "";

    /// <summary>Seconds spent in the current state (scaled by <see cref="Speed"/>).</summary>
    public float StateTime => stateTime;

    /// <summary>The frame index shown in the current state.</summary>
    public int FrameIndex { get; private set; }

    public int ParameterCount => values.Count;

    protected override void OnCreate()
    {
        target = GetComponent<SpriteRenderer>();
        LoadParameters();
    }

    void LoadParameters()
    {
        values.Clear();
        if (controller == null) return;
        foreach (var p in controller.Parameters)
            values[p.Name] = (p.Type, p.Type == AnimatorParameterType.Trigger ? 0 : p.DefaultValue);
    }

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0;

    public bool HasParameter(string name) => values.ContainsKey(name);

    void Set(string name, AnimatorParameterType type, float value)
    {
        if (name != null && values.TryGetValue(name, out var v) && v.Type == type) { values[name] = (type, value); return; }
        Warn(name, type);
    }

    float Get(string name, AnimatorParameterType type)
    {
        if (name != null && values.TryGetValue(name, out var v) && v.Type == type) return v.Value;
        Warn(name, type);
        return 0;
    }

    // Once per name, so a per-frame setter does not flood the log.
    void Warn(string? name, AnimatorParameterType type)
    {
        if (warned.Add(name ?? "")) Log.WarningFormat("Animator on '{0}': no {1} parameter '{2}'.", Name, type, name);
    }

    bool Holds(AnimatorState s)
    {
        foreach (var c in s.Conditions)
        {
            if (!values.TryGetValue(c.Parameter ?? "", out var v)) return false;
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.Greater => v.Value > c.Threshold,
                AnimatorConditionMode.Less => v.Value < c.Threshold,
                AnimatorConditionMode.If => v.Value != 0,
                AnimatorConditionMode.IfNot => v.Value == 0,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    protected override void OnLateUpdate() => Evaluate(Time.DeltaTime);

    /// <summary>Chooses the state and advances its frames by <paramref name="dt"/> seconds (the late update calls it).</summary>
    public void Evaluate(float dt)
    {
        if (controller == null) return;
        AnimatorState? chosen = null;
        foreach (var s in controller.States)
            if (Holds(s)) { chosen = s; break; }
        if (chosen != null && chosen != current)
        {
            current = chosen;
            stateTime = 0;
            foreach (var c in chosen.Conditions)
                if (values.TryGetValue(c.Parameter, out var v) && v.Type == AnimatorParameterType.Trigger) values[c.Parameter] = (v.Type, 0);
        }
        else stateTime += dt * speed;
        if (current == null) return;
        var frames = current.Frames;
        if (frames.Length == 0) return;
        int index = (int)MathF.Floor(stateTime * current.FramesPerSecond);
        index = current.Loop ? ((index % frames.Length) + frames.Length) % frames.Length : Math.Clamp(index, 0, frames.Length - 1);
        FrameIndex = index;
        target ??= GetComponent<SpriteRenderer>();
        if (target != null)
        {
            target.Sprite = frames[index];
            target.FlipX = current.FlipX;
        }
    }
}
