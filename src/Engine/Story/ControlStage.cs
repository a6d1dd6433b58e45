/*
 * Applies one display action to the chosen stage, or to the active stage when none is set, then
 * lets the block move on. Only Show sets a wait, the stage's fade duration, so with
 * WaitUntilFinished the other actions, and a missing stage, still continue at once.
 */
namespace Engine.Story;

/// <summary>Shows or hides a stage, or changes its dimming.</summary>
public class ControlStage : Command
{
    protected Stage? stage;
    protected StageDisplayType display = StageDisplayType.Show;
    public bool WaitUntilFinished;

    public override void OnEnter()
    {
        var s = stage ?? Stage.GetActiveStage();
        float wait = 0;
        if (s != null)
        {
            switch (display)
            {
                case StageDisplayType.Show:
                    s.SceneObject.SetActive(true);
                    wait = s.FadeDuration;
                    break;
                case StageDisplayType.Hide:
                    // Loops over a copy, so a change Hide makes to the list cannot break the
                    // enumeration. Portraits are hidden before the stage object is switched off.
                    foreach (var c in s.CharactersOnStage.ToArray()) s.Hide(new PortraitOptions(c));
                    s.SceneObject.SetActive(false);
                    break;
                case StageDisplayType.MoveToFront:
                    s.SceneObject.SetAsLastSibling();
                    break;
                case StageDisplayType.UndimAllPortraits:
                    s.DimPortraits = false;
                    foreach (var c in s.CharactersOnStage) s.SetDimmed(c, false);
                    break;
                case StageDisplayType.DimNonSpeakingPortraits:
                    s.DimPortraits = true;
                    break;
            }
        }
        if (WaitUntilFinished && wait > 0) CallLater(Continue, wait);
        else Continue();
    }
}
