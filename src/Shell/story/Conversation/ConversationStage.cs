/// <summary>What the conversation parser needs to know about a stage: its named positions.</summary>
public interface IConversationStage
{
    /// <summary>Whether the stage has a position called <paramref name="positionName"/>.</summary>
    bool HasPosition(string positionName);
}

/// <summary>
/// Where the conversation parser asks for the stage that is active now: by default the story
/// runtime's running stage, so the cast is read the way the conversation player reads lines.
/// With no stage enabled no parameter token is a stage position. Main thread only.
/// </summary>
public static class ConversationStage
{
    /// <summary>Answers the active stage, or null when none is active. Null means "no stage".</summary>
    public static Func<IConversationStage?>? ActiveStageLookup { get; set; } = RunningStage;

    /// <summary>The story runtime's active stage.</summary>
    public static IConversationStage? RunningStage() =>
        Engine.Story.Stage.GetActiveStage() is { } stage ? new ActiveStagePositions(stage) : null;

    /// <summary>The stage that is active now, or null.</summary>
    public static IConversationStage? Active => ActiveStageLookup?.Invoke();
}
