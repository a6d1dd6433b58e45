/// <summary>What the conversation parser needs to know about a stage: its named positions.</summary>
public interface IConversationStage
{
    /// <summary>Whether the stage has a position called <paramref name="positionName"/>.</summary>
    bool HasPosition(string positionName);
}

/// <summary>
/// Where the conversation parser asks for the stage that is active now. The story layer sets
/// <see cref="ActiveStageLookup"/> to its own active-stage lookup; until then there is no active
/// stage, and no parameter token is read as a stage position. Main thread only.
/// </summary>
public static class ConversationStage
{
    /// <summary>Answers the active stage, or null when none is active. Null means "no stage".</summary>
    public static Func<IConversationStage?>? ActiveStageLookup { get; set; }

    /// <summary>The stage that is active now, or null.</summary>
    public static IConversationStage? Active => ActiveStageLookup?.Invoke();
}
