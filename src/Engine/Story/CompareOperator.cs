namespace Engine.Story;

/// <summary>How a condition or a set-variable command combines a variable with a value.</summary>
public enum CompareOperator { Equals, NotEquals, Less, Greater, LessOrEquals, GreaterOrEquals }
