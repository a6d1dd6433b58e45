using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window's life as lifecycle reports: focus from the window's input focus, suspend and
/// resume from minimising and restoring it, and low memory when the memory the system has left
/// falls under <see cref="LowMemoryBytes"/> or 5 % of the device's (checked every two seconds
/// on a timer, so a frame never reads the system's files; reported once per shortage).
/// </summary>
public sealed class DesktopLifecycle : IPlatformLifecycle, IDisposable
{
    /// <summary>Free memory below which the system counts as short of it, whatever the device's size.</summary>
    public const long LowMemoryBytes = 256L << 20;

    readonly Timer memoryCheck;
    readonly Func<long> availableMemory;
    readonly Lazy<long> totalMemory;
    volatile bool shortOfMemory;
    bool reportedShortage, known, focused, minimised;

    // The device's memory is asked for on the first check, on the timer's thread: describing the
    // device (the system's name, the firmware's product) cost the window's start milliseconds.
    public DesktopLifecycle() : this(DesktopDevice.AvailableMemoryBytes, () => DesktopDevice.Instance.Info.MemoryBytes, TimeSpan.FromSeconds(2)) { }

    internal DesktopLifecycle(Func<long> availableMemory, long totalMemory, TimeSpan checkEvery) : this(availableMemory, () => totalMemory, checkEvery) { }

    DesktopLifecycle(Func<long> availableMemory, Func<long> totalMemory, TimeSpan checkEvery)
    {
        this.availableMemory = availableMemory;
        this.totalMemory = new Lazy<long>(totalMemory);
        memoryCheck = new Timer(_ => CheckMemory(), null, checkEvery, checkEvery);
    }

    /// <summary>Whether the memory left counts as short: under the fixed floor, or under 5 % of the device's.</summary>
    internal static bool IsShort(long available, long total) =>
        available >= 0 && (available < LowMemoryBytes || (total > 0 && available < total / 20));

    internal void CheckMemory() => shortOfMemory = IsShort(availableMemory(), totalMemory.Value);

    public void Poll(Action<LifecycleEvent> report)
    {
        if (Raylib.IsWindowReady())
        {
            bool f = Raylib.IsWindowFocused(), m = Raylib.IsWindowMinimized();
            // The first look sets the state; only a window that starts unfocused or minimised reports it.
            if (!known || f != focused)
            {
                if (known || !f) report(f ? LifecycleEvent.FocusRegained : LifecycleEvent.FocusLost);
                focused = f;
            }
            if (!known || m != minimised)
            {
                if (known || m) report(m ? LifecycleEvent.Suspend : LifecycleEvent.Resume);
                minimised = m;
            }
            known = true;
        }
        PollMemory(report);
    }

    internal void PollMemory(Action<LifecycleEvent> report)
    {
        bool isShort = shortOfMemory;
        if (isShort && !reportedShortage) report(LifecycleEvent.LowMemory);
        reportedShortage = isShort;
    }

    public void Dispose() => memoryCheck.Dispose();
}
