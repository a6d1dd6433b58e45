using System.Collections;
using System.Numerics;
using Engine;
using Engine.Story;
using Engine.UI;

/// <summary>
/// The game's say dialog: moves the speaker's name plate to the side where the speaker's
/// portrait stands, tells hot-fix code about every line shown, and offers the jump button's event.
/// </summary>
public class CustomSayDialog : SayDialog
{
    /// <summary>The name plate whose anchored position follows the speaker.</summary>
    public UIRect? nameFrame;

    /// <summary>Raised with the text of each line, just before it is written.</summary>
    public event Action<string>? OnShowDialog;

    /// <summary>Raised when the player presses the dialog's jump button; the subscriber decides what to skip.</summary>
    public event Action? OnJumpDialog;

    public Vector2 nameLeft = new(-250, -20);
    public Vector2 nameRight = new(250, -20);
    public Vector2 nameMiddle = new(0, -20);

    public override void SetCharacter(Character? character)
    {
        base.SetCharacter(character);
        if (character?.State.Position is { } position && EngineObject.Exists(position)) SetPortraitPos(position);
    }

    /// <summary>Right of centre puts the plate right, left of centre left, exactly centre in the middle.</summary>
    public void SetPortraitPos(UIRect rtf)
    {
        if (nameFrame == null) return;
        float x = rtf.AnchoredPosition.X;
        nameFrame.AnchoredPosition = x > 0 ? nameRight : x < 0 ? nameLeft : nameMiddle;
    }

    /// <summary>Wired to the jump button.</summary>
    public void OnClickJumpToNextCommand() => OnJumpDialog?.Invoke();

    public override IEnumerator DoSay(string text, bool clearPrevious, bool waitForInput, bool fadeWhenDone, bool stopVoiceover, bool waitForVO, AudioClip? voiceOverClip, Action? onComplete)
    {
        OnShowDialog?.Invoke(text);
        return base.DoSay(text, clearPrevious, waitForInput, fadeWhenDone, stopVoiceover, waitForVO, voiceOverClip, onComplete);
    }
}
