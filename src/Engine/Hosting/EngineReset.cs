namespace Engine;

/// <summary>When a subsystem's state is put back, in this order.</summary>
public enum ResetPhase
{
    /// <summary>The loaded scenes' objects are destroyed (their components still see the rest as it was).</summary>
    Scenes,
    /// <summary>The frame loop's lists and what plugs into it; also when a host ends.</summary>
    FrameLoop,
    /// <summary>Every other subsystem's state.</summary>
    State,
    /// <summary>The clock and the screen, last: a reset above may still read them.</summary>
    Clock,
}

/// <summary>
/// The registry of the engine's process-wide state. A subsystem that keeps state in statics
/// joins once, from its static constructor, with the step that puts its state back and the
/// phase it belongs to; a new host runs every member's step (<see cref="ResetAll"/>) and a host
/// that ends runs the frame loop's (<see cref="ResetFrameLoop"/>). A subsystem that was never
/// touched has never joined, and its state is as it starts. So the host names no subsystem,
/// and a toolkit added later joins the same way.
/// </summary>
public static class EngineReset
{
    static readonly List<(ResetPhase Phase, string Name, Action Reset)> members = new();
    static readonly Lock gate = new();

    /// <summary>
    /// Adds <paramref name="reset"/> (the step that puts <paramref name="name"/>'s state back) to
    /// <paramref name="phase"/>; within a phase steps run in the order they joined. Disposing the
    /// returned handle leaves the registry (a subsystem never does; a test's own member does).
    /// </summary>
    public static IDisposable Join(string name, Action reset, ResetPhase phase = ResetPhase.State)
    {
        ArgumentNullException.ThrowIfNull(reset);
        var member = (phase, name, reset);
        lock (gate) members.Add(member);
        return new Membership(member);
    }

    sealed class Membership((ResetPhase, string, Action) member) : IDisposable
    {
        public void Dispose()
        {
            lock (gate) members.Remove(member);
        }
    }

    /// <summary>The members by phase and joining order (diagnostics and tests).</summary>
    public static IReadOnlyList<(ResetPhase Phase, string Name)> Members
    {
        get { lock (gate) return Ordered(null).Select(m => (m.Phase, m.Name)).ToList(); }
    }

    /// <summary>Runs every member's step, phase by phase. A step that fails is reported and the others still run.</summary>
    public static void ResetAll() => Run(null);

    /// <summary>Runs the frame loop's steps: a host ended, and the next one installs its systems again.</summary>
    public static void ResetFrameLoop() => Run(ResetPhase.FrameLoop);

    static void Run(ResetPhase? only)
    {
        List<(ResetPhase Phase, string Name, Action Reset)> steps;
        lock (gate) steps = Ordered(only);
        foreach (var (_, name, reset) in steps)
        {
            try { reset(); }
            catch (Exception e)
            {
                // The log may be what failed; standard error always takes the line.
                Console.Error.WriteLine($"[engine] resetting {name} failed: {e}");
            }
        }
    }

    static List<(ResetPhase Phase, string Name, Action Reset)> Ordered(ResetPhase? only)
    {
        var list = new List<(ResetPhase Phase, string Name, Action Reset)>(members.Count);
        foreach (var phase in Enum.GetValues<ResetPhase>())
        {
            if (only is { } o && o != phase) continue;
            foreach (var m in members)
                if (m.Phase == phase) list.Add(m);
        }
        return list;
    }
}
