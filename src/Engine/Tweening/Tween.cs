using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// A running change of a value from where it was when the tween started to an end value over
/// a duration, through a getter and setter. Tweens advance in the tween stage of each frame
/// (after routines, before late update); the completion callback runs on the main thread in
/// that stage, after the final value was set. A tween whose target object is destroyed stops
/// without completing. Several tweens may run on the same target; a new one does not cancel the
/// others (the last one to set the value in a frame wins).
/// </summary>
public abstract class Tween
{
    internal float elapsed;
    internal bool started;
    Action? onComplete;

    protected Tween(float duration) => Duration = duration;

    /// <summary>Seconds; zero or any positive value (the smallest positive float included) works.</summary>
    public float Duration { get; }
    public Ease Ease { get; private set; } = Tweens.DefaultEase;
    public bool Snapping { get; private set; }
    public float Delay { get; private set; }
    /// <summary>Advance by unscaled frame time.</summary>
    public bool IgnoreTimeScale { get; private set; }
    /// <summary>The object the tween belongs to; destroyed target, dead tween.</summary>
    public EngineObject? Target { get; private set; }
    public bool IsPlaying { get; internal set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public float Elapsed => elapsed;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    /// <summary>Round the values to whole numbers.</summary>
    public Tween SetSnapping(bool snapping) { Snapping = snapping; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween SetTarget(EngineObject? target) { Target = target; return this; }
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }

    /// <summary>Adds a completion callback.</summary>
    public Tween OnComplete(Action callback) { onComplete += callback; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled || IsComplete) return;
        if (complete)
        {
            elapsed = Delay + Duration;
            Step(0);
            return;
        }
        IsKilled = true;
        IsPlaying = false;
    }

    /// <summary>Jumps to the end value and completes.</summary>
    public void Complete() => Kill(true);

    public void Pause() => IsPlaying = false;
    public void Play() { if (!IsKilled && !IsComplete) IsPlaying = true; }

    /// <summary>Advances by <paramref name="dt"/> seconds; returns false once finished or killed.</summary>
    internal bool Step(float dt)
    {
        if (IsKilled || IsComplete) return false;
        if (Target is not null && !EngineObject.Exists(Target)) { IsKilled = true; IsPlaying = false; return false; }
        if (!IsPlaying) return true;
        elapsed += dt;
        if (elapsed < Delay) return true;
        if (!started)
        {
            started = true;
            try { Capture(); }
            catch (Exception e) { Log.CaughtException(e, "tween start"); IsKilled = true; return false; }
        }
        float active = elapsed - Delay;
        // Division by a tiny duration overflows to infinity, which the clamp turns into "done".
        float t = Duration > 0f ? Math.Min(1f, active / Duration) : 1f;
        if (float.IsNaN(t)) t = 1f;
        try { Apply(Easing.Evaluate(Ease, t)); }
        catch (Exception e) { Log.CaughtException(e, "tween setter"); IsKilled = true; return false; }
        if (t < 1f) return true;
        IsComplete = true;
        IsPlaying = false;
        TestEvents.TweenEnded(Target);
        var cb = onComplete;
        onComplete = null;
        if (cb != null)
        {
            try { cb(); }
            catch (Exception e) { Log.CaughtException(e, "tween completion"); }
        }
        return false;
    }

    /// <summary>Reads the start value.</summary>
    protected abstract void Capture();

    /// <summary>Sets the value at eased progress <paramref name="k"/>.</summary>
    protected abstract void Apply(float k);

    protected float Snap(float v) => Snapping ? MathF.Round(v) : v;

    /// <summary>The code this tween calls: its getter, setter and completions.</summary>
    internal virtual IEnumerable<Delegate?> Callbacks => [onComplete];
}

internal sealed class FloatTween(Func<float> getter, Action<float> setter, float end, float duration) : Tween(duration)
{
    internal override IEnumerable<Delegate?> Callbacks => [getter, setter, .. base.Callbacks];
    float start;
    protected override void Capture() => start = getter();
    protected override void Apply(float k) => setter(Snap(start + (end - start) * k));
}

internal sealed class Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) : Tween(duration)
{
    internal override IEnumerable<Delegate?> Callbacks => [getter, setter, .. base.Callbacks];
    Vector2 start;
    protected override void Capture() => start = getter();
    protected override void Apply(float k)
    {
        var v = start + (end - start) * k;
        setter(new Vector2(Snap(v.X), Snap(v.Y)));
    }
}

internal sealed class Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) : Tween(duration)
{
    internal override IEnumerable<Delegate?> Callbacks => [getter, setter, .. base.Callbacks];
    Vector3 start;
    protected override void Capture() => start = getter();
    protected override void Apply(float k)
    {
        var v = start + (end - start) * k;
        setter(new Vector3(Snap(v.X), Snap(v.Y), Snap(v.Z)));
    }
}

internal sealed class ColorTween(Func<Color> getter, Action<Color> setter, Color end, float duration) : Tween(duration)
{
    internal override IEnumerable<Delegate?> Callbacks => [getter, setter, .. base.Callbacks];
    Color start;
    protected override void Capture() => start = getter();
    protected override void Apply(float k) => setter(Color.LerpUnclamped(start, end, k));
}

/// <summary>Making and running tweens.</summary>
public static class Tweens
{
    static Tweens() => EngineReset.Join("tweens", ResetState, ResetPhase.FrameLoop);

    static readonly List<Tween> running = new();
    static readonly List<Tween> added = new();
    static bool advancing;

    /// <summary>
    /// The ease a tween gets when none is chosen: <see cref="Ease.OutQuad"/> (fast start, gentle stop),
    /// the common default of tweening libraries.
    /// </summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens that have not finished.</summary>
    public static int RunningCount => running.Count + added.Count;

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) => Add(new FloatTween(getter, setter, end, duration));
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => Add(new Vector2Tween(getter, setter, end, duration));
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Add(new Vector3Tween(getter, setter, end, duration));
    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) => Add(new ColorTween(getter, setter, end, duration));

    static Tween Add(Tween t)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(t.Duration);
        if (advancing) added.Add(t); else running.Add(t);
        return t;
    }

    /// <summary>Kills every tween on <paramref name="target"/>; returns how many.</summary>
    public static int Kill(EngineObject target, bool complete = false)
    {
        int n = 0;
        foreach (var list in new[] { running, added })
            foreach (var t in list.ToArray())
                if (t.Target == target && !t.IsKilled && !t.IsComplete) { t.Kill(complete); n++; }
        return n;
    }

    /// <summary>
    /// Kills and drops at once every tween that calls code of an assembly <paramref name="owned"/>
    /// picks, so nothing keeps that code running or loaded (a hot-fix domain being unloaded). Returns how many.
    /// </summary>
    public static int KillCallingInto(Func<System.Reflection.Assembly, bool> owned)
    {
        bool Calls(Tween t)
        {
            foreach (var d in t.Callbacks)
            {
                if (d == null) continue;
                foreach (var one in d.GetInvocationList())
                    if (owned(one.Method.Module.Assembly) || (one.Target != null && owned(one.Target.GetType().Assembly))) return true;
            }
            return false;
        }
        int n = 0;
        foreach (var list in new[] { running, added })
            for (int i = list.Count - 1; i >= 0; i--)
                if (Calls(list[i]))
                {
                    list[i].Kill();
                    // While tweens advance the list is being walked: the kill alone stops it.
                    if (!advancing) list.RemoveAt(i);
                    n++;
                }
        return n;
    }

    public static void KillAll()
    {
        foreach (var t in running) t.Kill();
        foreach (var t in added) t.Kill();
    }

    internal static void Advance()
    {
        if (running.Count == 0 && added.Count == 0) return;
        advancing = true;
        try
        {
            float dt = Time.DeltaTime, udt = Time.UnscaledDeltaTime;
            int w = 0;
            for (int i = 0; i < running.Count; i++)
            {
                var t = running[i];
                if (t.Step(t.IgnoreTimeScale ? udt : dt)) running[w++] = t;
            }
            running.RemoveRange(w, running.Count - w);
        }
        finally { advancing = false; }
        // Tweens made during this step (in completions) start next frame.
        running.AddRange(added);
        added.Clear();
    }

    /// <summary>What the first running tween belongs to, for the test channel's "ui-busy" line.</summary>
    internal static string FirstRunning()
    {
        var t = running.Count > 0 ? running[0] : added.Count > 0 ? added[0] : null;
        return t?.Target is { } target ? "tween:" + target.Name : "tween";
    }

    internal static void ResetState() { running.Clear(); added.Clear(); advancing = false; DefaultEase = Ease.OutQuad; }

    // ---- shortcuts ----------------------------------------------------------------------

    /// <summary>Fades a canvas group's alpha.</summary>
    public static Tween FadeTo(this CanvasGroup group, float alpha, float duration) =>
        To(() => group.Alpha, a => group.Alpha = a, alpha, duration).SetTarget(group);

    /// <summary>Changes a graphic's colour.</summary>
    public static Tween ColorTo(this Graphic graphic, Color color, float duration) =>
        To(() => graphic.Color, c => graphic.Color = c, color, duration).SetTarget(graphic);

    /// <summary>Fades a graphic's alpha, keeping its colour.</summary>
    public static Tween FadeTo(this Graphic graphic, float alpha, float duration) =>
        To(() => graphic.Color.A, a => { var c = graphic.Color; c.A = a; graphic.Color = c; }, alpha, duration).SetTarget(graphic);

    /// <summary>Scales an object (its local scale).</summary>
    public static Tween ScaleTo(this SceneObject o, Vector3 scale, float duration) =>
        To(() => o.LocalScale, s => o.LocalScale = s, scale, duration).SetTarget(o);

    public static Tween ScaleTo(this Component c, Vector3 scale, float duration) => c.SceneObject.ScaleTo(scale, duration).SetTarget(c);

    public static Tween MoveTo(this UIRect rect, Vector2 anchoredPosition, float duration) =>
        To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, anchoredPosition, duration).SetTarget(rect);

    /// <summary>Scrolls to a vertical normalised position (1 = top); the value is not clamped.</summary>
    public static Tween VerticalNormalizedPositionTo(this ScrollArea area, float value, float duration, bool snapping = false) =>
        To(() => area.VerticalNormalizedPosition, v => area.VerticalNormalizedPosition = v, value, duration).SetSnapping(snapping).SetTarget(area);

    /// <summary>Scrolls to a horizontal normalised position (0 = left); the value is not clamped.</summary>
    public static Tween HorizontalNormalizedPositionTo(this ScrollArea area, float value, float duration, bool snapping = false) =>
        To(() => area.HorizontalNormalizedPosition, v => area.HorizontalNormalizedPosition = v, value, duration).SetSnapping(snapping).SetTarget(area);

    public static Tween NormalizedPositionTo(this ScrollArea area, Vector2 value, float duration, bool snapping = false) =>
        To(() => area.NormalizedPosition, v => area.NormalizedPosition = v, value, duration).SetSnapping(snapping).SetTarget(area);
}
