namespace Engine;

/// <summary>Changes in the application's life that the system reports (<see cref="App.LifecycleChanged"/>).</summary>
public enum LifecycleEvent
{
    /// <summary>The window or app no longer gets the player's input.</summary>
    FocusLost,
    /// <summary>The player's input comes back.</summary>
    FocusRegained,
    /// <summary>The app is put away (a minimised window, an app sent to the background): nothing is shown.</summary>
    Suspend,
    /// <summary>The app is shown again after <see cref="Suspend"/>.</summary>
    Resume,
    /// <summary>The view changed size; <see cref="Screen"/> already has the new one.</summary>
    Resize,
    /// <summary>The system runs short of memory: let go of what can be loaded again.</summary>
    LowMemory,
}

/// <summary>
/// The system's side of <see cref="LifecycleEvent"/>s (<see cref="HostPlatform.Lifecycle"/>). The
/// host asks once per frame, on the main thread, before input is read; a resize need not be
/// reported, since the host sees the view's size change itself.
/// </summary>
public interface IPlatformLifecycle
{
    /// <summary>Reports, in order, what changed since the last call. Must not allocate when nothing did.</summary>
    void Poll(Action<LifecycleEvent> report);
}
