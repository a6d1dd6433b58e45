/*
 * Packs a portrait command's settings into PortraitOptions and hands them to a stage, which
 * resumes the block through OnComplete.
 */
using Engine.UI;

namespace Engine.Story;

/// <summary>Shows, moves or hides one character's portrait on a stage.</summary>
public class Portrait : Command
{
    protected Stage? stage;
    protected Character? character;
    protected Sprite? portrait;
    public DisplayType Display = DisplayType.Show;
    public UIRect? FromPosition;
    public UIRect? ToPosition;
    public string? ToPositionName;
    public FacingDirection Facing;
    public bool Move;
    public bool WaitUntilFinished;

    public override void OnEnter()
    {
        var s = stage ?? Stage.GetActiveStage();
        // With no stage or character there is nothing to draw, so the block moves on instead of
        // stalling here.
        if (s == null || character == null) { Continue(); return; }
        // ToPosition wins over ToPositionName. An empty or unknown name gives null, which lets
        // Show fall back to the character's last position.
        var options = new PortraitOptions(character)
        {
            Portrait = portrait,
            FromPosition = FromPosition,
            ToPosition = ToPosition ?? s.GetPosition(ToPositionName),
            Facing = Facing,
            Move = Move,
            WaitUntilFinished = WaitUntilFinished,
            OnComplete = Continue,
        };
        if (Display == DisplayType.Hide) s.Hide(options);
        else s.Show(options);
    }
}
