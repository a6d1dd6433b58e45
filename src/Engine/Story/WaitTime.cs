namespace Engine.Story;

/// <summary>Waits a number of seconds of game time.</summary>
public class WaitTime : Command
{
    public float Duration = 1;

    public override void OnEnter() => CallLater(Continue, Duration);

    public override void OnStopExecuting()
    {
        base.OnStopExecuting();
        CancelCallsLater();
    }
}
