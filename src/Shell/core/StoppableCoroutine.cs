using System.Collections;
using Engine;

/// <summary>
/// A step routine that the caller can stop and wait for. The driving routine steps the wrapped
/// one and yields exactly what it yields, so the wrapped routine behaves as if run directly.
/// Main thread only.
/// </summary>
public class StoppableCoroutine
{
    bool _terminated;
    readonly IEnumerator? _coroutineIEnumerator;
    readonly Routine? _nestedCoroutine;
    readonly Component component;

    /// <summary>Starts driving <paramref name="routine"/> on <paramref name="component"/>; its first step runs now.</summary>
    public StoppableCoroutine(Component component, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(routine);
        this.component = component;
        _coroutineIEnumerator = routine;
        _nestedCoroutine = component.StartRoutine(Drive());
    }

    /// <summary>Wraps a routine that is already running: it can be stopped, but its end is not observed.</summary>
    public StoppableCoroutine(Component component, Routine running)
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(running);
        this.component = component;
        _nestedCoroutine = running;
    }

    /// <summary>The routine has ended or was stopped.</summary>
    public bool IsTerminated => _terminated;

    IEnumerator Drive()
    {
        var inner = _coroutineIEnumerator!;
        try
        {
            while (inner.MoveNext())
                yield return inner.Current;
        }
        finally
        {
            // Also when stopped, when it fails and when its object goes away: anyone waiting
            // on WaitFor must not wait for ever.
            _terminated = true;
            (inner as IDisposable)?.Dispose();
        }
    }

    public void Stop()
    {
        _terminated = true;
        if (_nestedCoroutine != null) component.StopRoutine(_nestedCoroutine);
    }

    /// <summary>A routine on the same component that ends once this one has ended or was stopped.</summary>
    public Routine WaitFor() => component.StartRoutine(WaitRoutine());

    IEnumerator WaitRoutine()
    {
        while (!_terminated) yield return null;
    }
}

public static class StoppableCoroutineExtensions
{
    /// <summary>Starts <paramref name="routine"/> on <paramref name="component"/> as a <see cref="StoppableCoroutine"/>.</summary>
    public static StoppableCoroutine StartCoroutineEx(this Component component, IEnumerator routine) =>
        new(component, routine);
}
