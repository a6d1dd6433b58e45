using System.Numerics;

namespace Engine;

/// <summary>
/// Turns a set of contacts (finger id and position each frame) into touches with phases:
/// a new id begins, a known one moves or stays, a missing one ends (reported for one frame).
/// </summary>
public sealed class TouchTracker
{
    readonly Dictionary<int, Vector2> last = new();
    readonly List<int> gone = new();

    public void Update(IReadOnlyList<(int Id, Vector2 Position)> contacts, List<Touch> output, bool cancelled = false)
    {
        gone.Clear();
        foreach (var id in last.Keys)
        {
            bool present = false;
            foreach (var c in contacts) if (c.Id == id) { present = true; break; }
            if (!present) gone.Add(id);
        }
        foreach (var (id, pos) in contacts)
        {
            if (last.TryGetValue(id, out var before))
            {
                var d = pos - before;
                output.Add(new Touch { FingerId = id, Position = pos, DeltaPosition = d, Phase = cancelled ? TouchPhase.Cancelled : d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, TapCount = 1 });
            }
            else output.Add(new Touch { FingerId = id, Position = pos, Phase = TouchPhase.Began, TapCount = 1 });
            last[id] = pos;
        }
        foreach (var id in gone)
        {
            output.Add(new Touch { FingerId = id, Position = last[id], Phase = cancelled ? TouchPhase.Cancelled : TouchPhase.Ended, TapCount = 1 });
            last.Remove(id);
        }
        if (cancelled) last.Clear();
    }
}
