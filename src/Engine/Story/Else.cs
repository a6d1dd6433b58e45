namespace Engine.Story;

/// <summary>Reached after the true branch of an if: jumps past the matching end.</summary>
public class Else : Command
{
    public override bool OpenBlock => true;
    public override bool CloseBlock => true;

    public override void OnEnter()
    {
        var list = ParentBlock!.CommandList;
        for (int i = CommandIndex + 1; i < list.Count; i++)
            if (list[i] is End && list[i].IndentLevel == IndentLevel) { Continue(i + 1); return; }
        Continue(list.Count);
    }
}
