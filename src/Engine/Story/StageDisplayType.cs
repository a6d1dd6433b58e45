namespace Engine.Story;

/// <summary>What a control-stage command does.</summary>
public enum StageDisplayType { None, Show, Hide, Swap, MoveToFront, UndimAllPortraits, DimNonSpeakingPortraits }
