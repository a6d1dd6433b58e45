namespace Engine.Story;

/// <summary>Waits until the player picks one of the choices shown (keeps the block from ending under an open menu).</summary>
public class WaitForMenu : Command
{
    public override void OnEnter()
    {
        if (MenuDialog.ActiveMenuDialog is not { Options.Count: > 0 }) Continue();
        // The choice stops this block and runs its own.
    }
}
