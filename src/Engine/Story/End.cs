namespace Engine.Story;

/// <summary>Closes an if (or else) run.</summary>
public class End : Command
{
    public override bool CloseBlock => true;

    public override void OnEnter() => Continue();
}
