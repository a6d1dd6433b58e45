namespace Engine.Story;

/// <summary>Runs another block: instead of this one (stop), beside it (continue) or waiting for it.</summary>
public class Call : Command
{
    protected Block? targetBlock;
    public CallMode CallMode = CallMode.Stop;

    public override void OnEnter()
    {
        var target = targetBlock;
        var flowchart = target?.Owner;
        if (target == null || flowchart == null) { Continue(); return; }
        switch (CallMode)
        {
            case CallMode.WaitUntilFinished:
                if (!flowchart.ExecuteBlock(target, 0, Continue)) Continue();
                break;
            case CallMode.Continue:
                Continue();
                flowchart.ExecuteBlock(target);
                break;
            default:
                var self = ParentBlock;
                StopParentBlock();
                // Calling the running block itself restarts it.
                if (self == target || !target.IsExecuting) flowchart.ExecuteBlock(target);
                break;
        }
    }
}
