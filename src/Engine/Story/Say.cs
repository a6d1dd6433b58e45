/*
 * Sends a line, with its variables filled in, to a say dialog, whose routine calls Continue once
 * the line is done.
 */
namespace Engine.Story;

/// <summary>Writes one line on the say dialog and, when asked, waits for the player.</summary>
public class Say : Command
{
    protected Character? character;
    protected Sprite? portrait;
    public string StoryText = "";
    public bool WaitForClick = true;
    public bool ClearPrevious = true;
    public bool FadeWhenDone;
    public SayDialog? SetSayDialog;

    public override void OnEnter()
    {
        var dialog = SetSayDialog ?? SayDialog.GetSayDialog();
        if (dialog == null)
        {
            Log.Warning("[story] no say dialog for a say command");
            Continue();
            return;
        }
        // Later say commands that set no dialog of their own will then write to this one too.
        SayDialog.ActiveSayDialog = dialog;
        dialog.SetCharacter(character);
        var flowchart = GetFlowchart();
        // The full name is needed because the StoryText field hides the class of that name.
        string text = flowchart != null ? global::Engine.Story.StoryText.Substitute(StoryText, flowchart) : StoryText;
        dialog.Say(text, ClearPrevious, WaitForClick, FadeWhenDone, true, false, null, Continue);
    }

    /// <summary>
    /// Ends the dialog's routine, so its pending Continue does not run for a stopped command.
    /// </summary>
    public override void OnStopExecuting() => (SetSayDialog ?? SayDialog.GetSayDialog())?.Stop();
}
