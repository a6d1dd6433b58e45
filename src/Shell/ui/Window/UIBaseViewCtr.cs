using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using static test.UISettings;

namespace test;

/// <summary>
/// Base of every view the window manager shows. It owns the open flag and the view's canvas
/// group (opacity, and input blocking while the view animates), runs the show and hide
/// sequences with the default animations of the view's type, and offers hooks. It never calls
/// the window manager; the manager calls it.
/// </summary>
public abstract class UIBaseViewCtr : Component
{
    /// <summary>A record a concrete view may keep and return from <see cref="viewData"/>; the base never reads it.</summary>
    protected UIViewData? _viewData;

    bool _isOpen;

    /// <summary>The view's canvas group: alpha 0 hides the view; not blocking raycasts makes it ignore input.</summary>
    protected internal CanvasGroup? canvasGroup;

    /// <summary>Name of the sound for opening (used by concrete views).</summary>
    protected string OpenSound = "";

    /// <summary>Name of the sound for closing (used by concrete views).</summary>
    protected string CloseSound = "";

    public abstract UIViewData viewData { get; }

    public bool isOpen => _isOpen;

    /// <summary>True while the view takes pointer input, that is, while it is not animating.</summary>
    public bool isOperation => Group.BlocksRaycasts;

    // A view that was never prepared with Init still needs a group to fade and lock.
    CanvasGroup Group
    {
        get
        {
            if (canvasGroup == null || !EngineObject.Exists(canvasGroup))
                canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
            return canvasGroup;
        }
    }

    public virtual bool canOpen(object[]? data) => true;

    protected override void OnDestroy() => EndHideWindow();

    /// <summary>Prepares a view that has never been shown: scale 0, and a transparent canvas group if it has none.</summary>
    public virtual void Init()
    {
        SceneObject.LocalScale = Vector3.Zero;
        canvasGroup = GetComponent<CanvasGroup>();
        if (canvasGroup == null)
        {
            canvasGroup = AddComponent<CanvasGroup>();
            canvasGroup.Alpha = 0;
        }
    }

    protected virtual void StartShowWindow(object[]? data) { }

    protected virtual void EnterAnimation(Action onComplete)
    {
        PlayOpenSound();
        var group = Group;
        switch (viewData.type)
        {
            case UIViewType.PopUp:
                group.Alpha = 0;
                group.FadeTo(1, 0.4f);
                SceneObject.LocalScale = new Vector3(1.5f);
                SceneObject.ScaleTo(Vector3.One, 0.2f).SetEase(Ease.OutCirc).SetTarget(this).OnComplete(onComplete);
                break;
            case UIViewType.Fixed:
                group.Alpha = 0;
                group.FadeTo(1, 0.4f).SetEase(Ease.OutCubic).SetTarget(this).OnComplete(onComplete);
                break;
            default:
                onComplete();
                break;
        }
    }

    protected virtual void EndShowWindow() { }

    protected virtual void StartHideWindow() { }

    protected virtual void ExitAnimation(Action onComplete)
    {
        var group = Group;
        switch (viewData.type)
        {
            case UIViewType.PopUp:
                group.FadeTo(0, 0.2f);
                SceneObject.ScaleTo(new Vector3(0.2f), 0.2f).SetEase(Ease.InCirc).SetTarget(this).OnComplete(onComplete);
                break;
            case UIViewType.Fixed:
                group.FadeTo(0, 0.4f).SetEase(Ease.OutCubic).SetTarget(this).OnComplete(onComplete);
                break;
            default:
                onComplete();
                break;
        }
    }

    protected virtual void EndHideWindow() { }

    /// <summary>Called by the pop-up collider for <see cref="UIWindowColliderMode.TouchClose"/> pop-ups.</summary>
    public virtual void OnClickClose() { }

    protected virtual void PlayOpenSound() { }

    protected virtual void PlayCloseSound() { }

    /// <summary>
    /// The show sequence, run as a routine (the manager runs it on its own component, so it runs
    /// while this object is still inactive). Becomes open at once, visible at the end of the frame.
    /// </summary>
    public IEnumerator ShowWindow(Action? onComplate = null, bool needTransform = true, params object[]? data)
    {
        if (_isOpen) EndHideWindow();
        _isOpen = true;
        yield return Wait.EndOfFrame;
        if (!EngineObject.Exists(this))
        {
            // Destroyed while waiting (its scene went away): the opener still has to finish.
            onComplate?.Invoke();
            yield break;
        }
        SceneObject.LocalScale = Vector3.One;
        StartShowWindow(data);
        Group.Alpha = 1;
        if (needTransform)
        {
            DisableOperation();
            EnterAnimation(() =>
            {
                EndShowWindow();
                EnableOperation();
                onComplate?.Invoke();
            });
        }
        else
        {
            onComplate?.Invoke();
            EndShowWindow();
        }
    }

    /// <summary>The hide sequence; runs at once. The view is closed from the first line on.</summary>
    public void HideWindow(Action? onComplate = null, bool needTransform = true)
    {
        _isOpen = false;
        StartHideWindow();
        if (needTransform)
        {
            DisableOperation();
            ExitAnimation(() =>
            {
                Group.Alpha = 0;
                EndHideWindow();
                EnableOperation();
                onComplate?.Invoke();
            });
        }
        else
        {
            Group.Alpha = 0;
            EndHideWindow();
            onComplate?.Invoke();
        }
    }

    public void EnableOperation() => Group.BlocksRaycasts = true;

    public void DisableOperation() => Group.BlocksRaycasts = false;
}
