namespace Engine.Story;

/// <summary>Offers one choice on the menu dialog; taking it stops the flowchart's blocks and runs the target block.</summary>
public class Menu : Command
{
    protected Block? targetBlock;
    public string Text = "";
    public bool Interactable = true;
    public MenuDialog? SetMenuDialog;

    public override void OnEnter()
    {
        var dialog = SetMenuDialog ?? MenuDialog.ActiveMenuDialog;
        var target = targetBlock;
        if (dialog == null) Log.Warning("[story] no menu dialog for a menu command");
        else
        {
            var flowchart = GetFlowchart();
            dialog.AddOption(Text, Interactable, () =>
            {
                if (flowchart == null || target == null) return;
                flowchart.StopAllBlocks();
                flowchart.ExecuteBlock(target);
            });
        }
        Continue();
    }
}
