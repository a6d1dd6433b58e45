using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A button that tells a short click from a long press: a release within 0.2 s (real time)
/// raises <see cref="OnPressClick"/>; holding 0.2 s raises <see cref="OnLongPressDown"/> once,
/// and the release after it <see cref="OnLongPressUp"/>. The ordinary click still fires.
/// </summary>
public class UILongPressButton : Button
{
    public enum PressType { Unknow = 0, PressDown = 1, LongPress = 2 }

    /// <summary>Seconds a press must last to count as long.</summary>
    public const float LongPressSeconds = 0.2f;

    public ButtonClickedEvent _longPressDown = new();
    public ButtonClickedEvent _longPressUp = new();
    public ButtonClickedEvent _pressClick = new();
    PressType _pressType = PressType.Unknow;
    float _pressDownRealStartTime;

    public ButtonClickedEvent OnLongPressDown => _longPressDown;
    public ButtonClickedEvent OnLongPressUp => _longPressUp;
    public ButtonClickedEvent OnPressClick => _pressClick;
    public PressType CurrentPressType => _pressType;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        base.OnPointerDown(eventData);
        _pressDownRealStartTime = Time.RealtimeSinceStartup;
        _pressType = PressType.PressDown;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_pressType != PressType.PressDown || !IsInteractable()) return;
        if (Time.RealtimeSinceStartup - _pressDownRealStartTime >= LongPressSeconds)
        {
            _pressType = PressType.LongPress;
            _longPressDown.Invoke();
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        base.OnPointerUp(eventData);
        var was = _pressType;
        _pressType = PressType.Unknow;
        if (was == PressType.PressDown) _pressClick.Invoke();
        else if (was == PressType.LongPress) _longPressUp.Invoke();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // A press cut short by hiding the button must not report a long press later.
        _pressType = PressType.Unknow;
    }
}

/// <summary>A button that reports every press and release, interactable or not, and hands its object to <see cref="ClickListener"/> on click.</summary>
public class UIPressButton : Button
{
    public ButtonClickedEvent _pressDown = new();
    public ButtonClickedEvent _pressUp = new();

    /// <summary>Called with the button's object on every click.</summary>
    public Action<SceneObject>? ClickListener;

    public ButtonClickedEvent OnPressDown => _pressDown;
    public ButtonClickedEvent OnPressUp => _pressUp;

    public UIPressButton() => OnClick.AddListener(Clicked);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        _pressDown.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        _pressUp.Invoke();
    }

    public void Clicked() => ClickListener?.Invoke(SceneObject);
}

/// <summary>Shows one group of objects and hides another as its toggle turns on, the reverse as it turns off.</summary>
public class ToggleExpansion : Component
{
    public bool ChangeSibling;
    public SceneObject?[] Activate = [];
    public SceneObject?[] Deactivate = [];
    public Toggle? toggle;

    protected override void OnCreate()
    {
        toggle = GetComponent<Toggle>();
        toggle?.OnValueChanged.AddListener(OnValueChange);
    }

    protected override void OnStart()
    {
        if (toggle != null) OnValueChange(toggle.IsOn);
    }

    public void OnValueChange(bool isSelected)
    {
        if (!App.IsPlaying) return;
        if (ChangeSibling && isSelected) SceneObject.SetAsLastSibling();
        foreach (var o in Activate ?? []) if (o != null && EngineObject.Exists(o)) o.SetActive(isSelected);
        foreach (var o in Deactivate ?? []) if (o != null && EngineObject.Exists(o)) o.SetActive(!isSelected);
    }

    protected override void OnDestroy() => toggle?.OnValueChanged.RemoveAllListeners();
}

/// <summary>Diagnostic: logs the clicks and drags its object receives.</summary>
public class SpriteButton : Component
{
    // Saved with the layout so stored views keep their shape; the button never reads them.
#pragma warning disable CS0169, CS0414, IDE0051
    [Saved] bool _pressed;
    [Saved] float _sensitive = 0.3f;
    [Saved] float _temp;
    [Saved] Vector2 _downPos;
#pragma warning restore CS0169, CS0414, IDE0051

    protected override void OnCreate()
    {
        var events = UIEvents.Listen(SceneObject);
        events.onClick = go => Log.Info("onClick" + go.Name);
        events.onDrag = (go, _) => Log.Info("onDrag" + go.Name);
    }
}
