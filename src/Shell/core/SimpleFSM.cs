using Engine;

namespace TavroGame.Utils;

/// <summary>A named state: callbacks run on entering, on each execute, and on leaving.</summary>
public class State
{
    public delegate void OnStateDelegate();

    public readonly string Name;
    public readonly OnStateDelegate? OnEnter;
    public readonly OnStateDelegate? OnExcute;
    public readonly OnStateDelegate? OnExit;

    public State(string name, OnStateDelegate? onEnter = null, OnStateDelegate? onExcute = null, OnStateDelegate? onExit = null)
    {
        Name = name;
        OnEnter = onEnter;
        OnExcute = onExcute;
        OnExit = onExit;
    }

    public override string ToString() => Name;
}

/// <summary>State machine over named <see cref="State"/>s; the owner calls <see cref="Excute"/> (typically every frame).</summary>
public class SimpleFSM
{
    readonly Dictionary<string, State> StateDic_ = new();
    State? CurState_;
    State? PreState_;

    public State? RunningState => CurState_;

    public State? PreState => PreState_;

    /// <summary>Registers <paramref name="state"/>; a name already taken is warned about and refused with an <see cref="ArgumentException"/>.</summary>
    public void AddState(string stateName, State state)
    {
        if (StateDic_.ContainsKey(stateName)) Log.WarningFormat("{0} 状态已注册!", stateName);
        StateDic_.Add(stateName, state);
    }

    /// <summary>Removing the current state leaves it running.</summary>
    public void RemoveState(string stateName) => StateDic_.Remove(stateName);

    public bool ContainState(string stateName) => StateDic_.ContainsKey(stateName);

    /// <summary>
    /// Leaves the current state (its exit runs) and enters <paramref name="stateName"/>. An
    /// unknown name is logged, the current state has still been left and recorded as
    /// <see cref="PreState"/>, and the change fails with a <see cref="KeyNotFoundException"/>.
    /// </summary>
    public void ChangeState(string stateName)
    {
        if (!StateDic_.ContainsKey(stateName)) Log.ErrorFormat("{0} 状态不存在!", stateName);
        CurState_?.OnExit?.Invoke();
        // Read again: the exit callback may itself have changed state.
        PreState_ = CurState_;
        if (!StateDic_.TryGetValue(stateName, out var next))
            throw new KeyNotFoundException($"The state '{stateName}' is not registered.");
        CurState_ = next;
        next.OnEnter?.Invoke();
    }

    public void Excute() => CurState_?.OnExcute?.Invoke();

    /// <summary>Runs the current state's exit; the state stays current.</summary>
    public void StopCurState() => CurState_?.OnExit?.Invoke();
}
