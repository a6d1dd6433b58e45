namespace Engine.Story;

/// <summary>How a call command treats the block that called.</summary>
public enum CallMode { Stop, Continue, WaitUntilFinished }
