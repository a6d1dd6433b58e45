namespace Engine;

/// <summary>
/// Reading the result of a task that has already finished. Blocking reads of a task's result are
/// banned in this code base; this is the one reader, and it refuses a task that is still running.
/// </summary>
public static class TaskResults
{
    /// <summary>The result of a finished task (its exception, wrapped, when it failed); throws when it is still running.</summary>
    public static T CompletedResult<T>(this Task<T> task)
    {
        if (!task.IsCompleted) throw new InvalidOperationException("The task has not finished; await it or wait for it with a time-out first.");
#pragma warning disable RS0030 // finished: reading the result does not block
        return task.Result;
#pragma warning restore RS0030
    }
}
