namespace Engine;

public enum AnimatorParameterType { Float, Bool, Trigger }

/// <summary>How a condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>Float parameter above the threshold.</summary>
    Greater,
    /// <summary>Float parameter below the threshold.</summary>
    Less,
    /// <summary>Bool parameter true, or trigger set.</summary>
    If,
    /// <summary>Bool parameter false, or trigger not set.</summary>
    IfNot,
}

[Serializable]
public struct AnimatorCondition
{
    public string Parameter;
    public AnimatorConditionMode Mode;
    public float Threshold;

    public AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0)
    {
        this.Parameter = parameter; this.Mode = mode; this.Threshold = threshold;
    }
}

/// <summary>A state: sprite frames played at a rate, chosen while all of its conditions hold.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string Name = "";
    public Sprite?[] Frames = [];
    public float FramesPerSecond = 8;
    public bool Loop = true;
    public bool FlipX;
    public List<AnimatorCondition> Conditions = new();

    public AnimatorState When(string parameter, AnimatorConditionMode mode, float threshold = 0)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }
}

[Serializable]
public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type;
    public float DefaultValue;
}

/// <summary>
/// The data of an animation controller: named parameters and states in priority order. Each
/// frame the first state whose conditions all hold is the one shown; a state without
/// conditions always holds, so the last such state is the fallback.
/// </summary>
[Serializable]
public sealed class AnimatorController
{
    public string Name = "";
    public List<AnimatorParameter> Parameters = new();
    public List<AnimatorState> States = new();

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        Parameters.Add(new AnimatorParameter { Name = name, Type = type, DefaultValue = defaultValue });
        return this;
    }

    public AnimatorState AddState(string name, Sprite?[] frames, float framesPerSecond = 8, bool loop = true)
    {
        var s = new AnimatorState { Name = name, Frames = frames, FramesPerSecond = framesPerSecond, Loop = loop };
        States.Add(s);
        return s;
    }
}
