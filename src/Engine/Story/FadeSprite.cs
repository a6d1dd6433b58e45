/*
 * Tweens a sprite's colour from its current value to the target; the block waits for the tween, or
 * continues at once when not waiting or without a renderer.
 */
using Engine.Tweening;

namespace Engine.Story;

/// <summary>Fades a world sprite to a colour.</summary>
public class FadeSprite : Command
{
    protected SpriteRenderer? spriteRenderer;
    protected FloatData duration = new(1);
    protected ColorData targetColor = new(Color.White);
    public bool WaitUntilFinished = true;

    public override void OnEnter()
    {
        var sr = spriteRenderer;
        if (sr == null) { Continue(); return; }
        // A negative duration counts as 0.
        var tween = Tweens.To(() => sr.Color, c => sr.Color = c, targetColor.Value, Math.Max(0, duration.Value)).SetTarget(sr);
        if (WaitUntilFinished) tween.OnComplete(Continue);
        else Continue();
    }
}
