using static test.UISettings;

namespace test;

/// <summary>
/// Per-view settings. Each view controller owns one and hands it out; the window manager only
/// reads it. A new record holds the settings of an ordinary full-screen view.
/// </summary>
[Serializable]
public class UIViewData
{
    /// <summary>The key under which the window manager registers the view.</summary>
    public UIViewID id = UIViewID.Nune;
    public UIViewType type = UIViewType.Fixed;
    public UIViewShowMode showMode = UIViewShowMode.HideOtherWindow;
    /// <summary>Whether opening the view records it on the back-navigation stack.</summary>
    public bool isTrack = true;
    /// <summary>Pop-ups only: whether a click beside the pop-up closes it.</summary>
    public UIWindowColliderMode colliderMode = UIWindowColliderMode.Normal;
    /// <summary>Pop-ups only: how the area behind the pop-up is dimmed.</summary>
    public UIWindowColliderType colliderType = UIWindowColliderType.SemiTransparent;
    /// <summary>Drawing-order weight in the view's layer: a view goes below the first sibling view with a larger weight.</summary>
    public float siblingNum = 1.0f;
}

/// <summary>
/// A request to open a view, held in the window manager's open queue and on its track stack.
/// The data array and the callback are shared with the requester, never copied.
/// </summary>
public class UIWindowState
{
    public UIViewID id = UIViewID.Nune;
    /// <summary>Arguments handed to the view when it is shown.</summary>
    public object[]? data;
    /// <summary>Whether the view is shown with its enter animation.</summary>
    public bool needTransform;
    /// <summary>Called when the open has finished.</summary>
    public Action? onComplate;
    /// <summary>False marks a queued request as cancelled; the queue skips it.</summary>
    public bool active = true;
}
