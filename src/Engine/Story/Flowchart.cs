namespace Engine.Story;

/// <summary>Raised when a block starts a command: the block, the command, its index and the block's highest index.</summary>
public delegate void CommandExecuteHandler(Block block, Command command, int commandIndex, int maxCommandIndex);

/// <summary>Raised when a block has finished (ran past its last command or was stopped).</summary>
public delegate void BlockEndHandler(Block block);

/// <summary>The story package's signals, shared by every flowchart.</summary>
public static class BlockSignals
{
    static BlockSignals() => EngineReset.Join("block signals", ResetState);

    public static event CommandExecuteHandler? OnCommandExecute;

    internal static bool HasCommandListeners => OnCommandExecute != null;
    public static event BlockEndHandler? OnBlockEnd;

    internal static void DoCommandExecute(Block block, Command command, int index, int max)
    {
        var h = OnCommandExecute;
        if (h == null) return;
        try { h(block, command, index, max); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static void DoBlockEnd(Block block)
    {
        var h = OnBlockEnd;
        if (h == null) return;
        try { h(block); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static void ResetState() { OnCommandExecute = null; OnBlockEnd = null; }
}

/// <summary>
/// A story graph: named blocks of commands and named variables, all components of one scene
/// object. Blocks and commands carry item ids handed out by <see cref="NextItemId"/>, so code
/// that assembles a flowchart at run time numbers them the way a loaded file does.
/// </summary>
public sealed class Flowchart : Component
{
    static Flowchart() => EngineReset.Join("flowcharts", ResetState);

    static readonly List<Flowchart> instances = new();

    readonly List<Block> blocks = new();
    readonly Dictionary<string, Block> blocksByName = new(StringComparer.Ordinal);
    readonly Dictionary<string, Variable> variables = new(StringComparer.Ordinal);
    int lastItemId = -1;

    public string FlowchartName = "Flowchart";

    /// <summary>The block a loaded file names as its start, if any.</summary>
    public string? StartBlockName;

    /// <summary>Where the flowchart was loaded from (for messages), or null when built in code.</summary>
    public string? SourceName;

    /// <summary>The flowcharts that are alive now, oldest first.</summary>
    public static IReadOnlyList<Flowchart> CachedFlowcharts => instances;

    public IReadOnlyList<Block> Blocks => blocks;

    public IEnumerable<Variable> Variables => variables.Values;

    protected override void OnCreate() => instances.Add(this);

    protected override void OnDestroy()
    {
        instances.Remove(this);
        StopAllBlocks();
    }

    /// <summary>The next free item id (ids are unique within the flowchart and never reused).</summary>
    public int NextItemId() => ++lastItemId;

    /// <summary>Makes an empty block; a name already taken gets a number appended.</summary>
    public Block CreateBlock(string blockName)
    {
        string name = blockName;
        for (int n = 1; blocksByName.ContainsKey(name); n++) name = blockName + " " + n;
        var block = SceneObject.AddComponent<Block>();
        block.BlockName = name;
        block.ItemId = NextItemId();
        block.Owner = this;
        blocks.Add(block);
        blocksByName[name] = block;
        return block;
    }

    /// <summary>Makes a command of type <typeparamref name="T"/> on this flowchart, numbered, attached to <paramref name="parent"/> and announced to it.</summary>
    public T AddCommand<T>(Block parent) where T : Command => (T)AddCommand(parent, typeof(T));

    public Command AddCommand(Block parent, Type commandType)
    {
        if (!typeof(Command).IsAssignableFrom(commandType)) throw new ArgumentException($"{commandType.FullName} is not a command.", nameof(commandType));
        var cmd = (Command)SceneObject.AddComponent(commandType);
        cmd.ItemId = NextItemId();
        parent.AddCommand(cmd);
        return cmd;
    }

    public Block? FindBlock(string? blockName)
    {
        if (blockName == null) return null;
        return blocksByName.GetValueOrDefault(blockName);
    }

    // A renamed block keeps being found by its new name (the first block of a name wins, as a scan would find it).
    internal void Renamed(Block block, string oldName)
    {
        if (blocksByName.TryGetValue(oldName, out var b) && b == block)
        {
            blocksByName.Remove(oldName);
            foreach (var other in blocks)
                if (other != block && other.BlockName == oldName) { blocksByName[oldName] = other; break; }
        }
        int index = blocks.IndexOf(block);
        if (!blocksByName.TryGetValue(block.BlockName, out var holder) || blocks.IndexOf(holder) > index) blocksByName[block.BlockName] = block;
    }

    /// <summary>Runs the named block from its first command; false (and a warning) when there is no such block or it is running.</summary>
    public bool ExecuteBlock(string blockName)
    {
        var block = FindBlock(blockName);
        if (block == null)
        {
            Log.Warning($"[story] {FlowchartName}: no block named {blockName}");
            return false;
        }
        return ExecuteBlock(block);
    }

    public bool ExecuteBlock(Block block, int commandIndex = 0, Action? onComplete = null)
    {
        if (block.Owner != this) throw new ArgumentException("The block belongs to another flowchart.", nameof(block));
        return block.StartExecution(commandIndex, onComplete);
    }

    public void StopAllBlocks()
    {
        foreach (var b in blocks.ToArray()) if (b.IsExecuting) b.Stop();
    }

    public bool HasExecutingBlocks()
    {
        foreach (var b in blocks) if (b.IsExecuting) return true;
        return false;
    }

    // ---- variables ---------------------------------------------------------------------

    /// <summary>Adds a variable; a key already taken is refused.</summary>
    public T AddVariable<T>(T variable) where T : Variable
    {
        if (!variables.TryAdd(variable.Key, variable)) throw new ArgumentException($"The flowchart already has a variable {variable.Key}.", nameof(variable));
        return variable;
    }

    public Variable? GetVariable(string key) => variables.GetValueOrDefault(key);

    public T? GetVariable<T>(string key) where T : Variable => variables.GetValueOrDefault(key) as T;

    public string GetStringVariable(string key) => GetVariable<StringVariable>(key)?.Value ?? "";
    public int GetIntegerVariable(string key) => GetVariable<IntegerVariable>(key)?.Value ?? 0;
    public bool GetBooleanVariable(string key) => GetVariable<BooleanVariable>(key)?.Value ?? false;

    public void SetStringVariable(string key, string? value) => (GetVariable<StringVariable>(key) ?? AddVariable(new StringVariable(key))).Value = value;
    public void SetIntegerVariable(string key, int value) => (GetVariable<IntegerVariable>(key) ?? AddVariable(new IntegerVariable(key))).Value = value;
    public void SetBooleanVariable(string key, bool value) => (GetVariable<BooleanVariable>(key) ?? AddVariable(new BooleanVariable(key))).Value = value;

    internal static void ResetState() => instances.Clear();
}

/// <summary>
/// A sequence of commands. Executing runs commands in order: each is entered, and the block
/// moves on only when the command continues, which may be inside its enter hook (no frame is
/// spent) or later from a callback. A command that never continues holds the block there.
/// </summary>
/// <remarks>
/// A story written by hand can loop (a block that restarts itself, two blocks that call each
/// other) or nest calls without end; neither may freeze or kill the game. So a block started
/// while its own run is on the stack, or while <see cref="MaxNestedRuns"/> runs are, starts at
/// the next frame instead of at once; and a block that would wait inside more than
/// <see cref="MaxCallDepth"/> waiting callers is refused with an error.
/// </remarks>
public sealed class Block : Component
{
    /// <summary>How many waiting callers a block may run under (a call that waits until finished adds one).</summary>
    public const int MaxCallDepth = 200;

    /// <summary>How many block runs may be nested on the stack before a start waits for the next frame.</summary>
    public const int MaxNestedRuns = 32;

    // The innermost block whose run is on the stack, and how many runs are.
    static Block? running;
    static int nestedRuns;

    readonly List<Command> commands = new();
    // The running command by index, not by reference: the hot loop then writes no object field (no GC write barrier).
    int activeIndex = -1;
    int jumpIndex = -1;
    bool continued;
    bool stepping;
    bool startPending;
    int callDepth;
    Action? onComplete;
    string blockName = "Block";

    public string BlockName
    {
        get => blockName;
        set
        {
            string old = blockName;
            blockName = value ?? "";
            if (old != blockName) Owner?.Renamed(this, old);
        }
    }

    public int ItemId = -1;

    /// <summary>How many waiting callers this run sits under (0 for a block started by the game or the player).</summary>
    public int CallDepth => callDepth;

    /// <summary>The flowchart this block belongs to.</summary>
    public Flowchart? Owner { get; internal set; }

    public IReadOnlyList<Command> CommandList => commands;

    public bool IsExecuting { get; private set; }

    /// <summary>The command being run now, or null.</summary>
    public Command? ActiveCommand => activeIndex >= 0 ? commands[activeIndex] : null;

    /// <summary>How many times the block has been started.</summary>
    public int ExecutionCount { get; private set; }

    /// <summary>Attaches a command at the end of the block and announces it to the command.</summary>
    public void AddCommand(Command command)
    {
        if (IsExecuting) throw new InvalidOperationException($"Block {BlockName} is running; commands are added before it runs.");
        command.ParentBlock = this;
        command.CommandIndex = commands.Count;
        // If/else/end nesting: a command sits one level inside an opener before it, and a closer steps back out.
        int indent = 0;
        if (commands.Count > 0) { var last = commands[^1]; indent = last.IndentLevel + (last.OpenBlock ? 1 : 0); }
        if (command.CloseBlock) indent--;
        command.IndentLevel = Math.Max(0, indent);
        commands.Add(command);
        command.OnCommandAdded(this);
    }

    /// <summary>
    /// Starts at <paramref name="commandIndex"/>; false when the block is already running or
    /// would sit under too many waiting callers. A caller that passes <paramref name="onComplete"/>
    /// waits for this block, which then runs one level deeper than the caller.
    /// </summary>
    public bool StartExecution(int commandIndex = 0, Action? onComplete = null)
    {
        if (IsExecuting)
        {
            Log.Warning($"[story] block {BlockName} is already running");
            return false;
        }
        int depth = running == null ? 0 : running.callDepth + (onComplete != null ? 1 : 0);
        if (depth > MaxCallDepth)
        {
            Log.Error($"[story] {Owner?.FlowchartName}: block {BlockName} not started: calls that wait until finished are nested more than {MaxCallDepth} deep (does a block call itself through others?)");
            return false;
        }
        IsExecuting = true;
        ExecutionCount++;
        callDepth = depth;
        this.onComplete = onComplete;
        jumpIndex = commandIndex;
        continued = true;
        if (stepping || nestedRuns >= MaxNestedRuns)
        {
            // Restarted from inside its own run, or deep in nested runs: go on at the next frame.
            startPending = true;
            CallLaterEvenIfInactive(RunPendingStart, 0);
            return true;
        }
        Step();
        return true;
    }

    void RunPendingStart()
    {
        if (!startPending || !IsExecuting) return;
        startPending = false;
        Step();
    }

    /// <summary>Stops the block where it is: the running command's routines are stopped and it exits; the end signal is raised, the completion is not called.</summary>
    public void Stop()
    {
        if (!IsExecuting) return;
        var cmd = ActiveCommand;
        activeIndex = -1;
        IsExecuting = false;
        onComplete = null;
        if (startPending)
        {
            startPending = false;
            CancelCallsLater();
        }
        if (cmd != null)
        {
            cmd.IsExecuting = false;
            Guard(cmd.OnStopExecuting);
            Guard(cmd.OnExit);
        }
        BlockSignals.DoBlockEnd(this);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void ContinueFrom(Command command, int nextIndex)
    {
        // A late or second continue (a callback after the block moved on) is ignored.
        if (!IsExecuting || continued || activeIndex < 0 || commands[activeIndex] != command) return;
        continued = true;
        jumpIndex = nextIndex;
        if (!stepping) Step();  // inside an enter hook the running loop picks it up
    }

    // The hot path of a story: no allocation and no delegate per command, so a command that
    // continues inside its enter hook costs about as much as the virtual calls it makes.
    void Step()
    {
        if (stepping || startPending) return;  // a continue inside an enter hook: the loop below picks it up
        stepping = true;
        var outer = running;
        running = this;
        nestedRuns++;
        int entering = -1;
        try
        {
            Run(ref entering);
        }
        catch (Exception e)
        {
            // One handler for the whole run keeps the loop itself free of exception bookkeeping.
            stepping = false;
            if (entering >= 0) EnterFailed(e, entering, commands[entering]);
            else ExitFailed(e);
        }
        finally
        {
            stepping = false;
            running = outer;
            nestedRuns--;
        }
    }

    void Run(ref int entering)
    {
        var list = commands;
        // A restart from inside the run (startPending) waits for its frame.
        while (IsExecuting && continued && !startPending)
        {
            int a = activeIndex;
            if (a >= 0)
            {
                var done = list[a];
                activeIndex = -1;
                done.IsExecuting = false;
                entering = -1;
                done.OnExit();
                if (!IsExecuting) return;  // the exit hook stopped the block
            }

            int i = jumpIndex;
            if ((uint)i >= (uint)list.Count) { Finish(); return; }
            var cmd = list[i];
            continued = false;
            jumpIndex = -1;
            if (!cmd.enabled) { continued = true; jumpIndex = i + 1; continue; }
            activeIndex = i;
            cmd.CommandIndex = i;
            cmd.IsExecuting = true;
            if (BlockSignals.HasCommandListeners)
            {
                BlockSignals.DoCommandExecute(this, cmd, i, list.Count - 1);
                if (!IsExecuting || activeIndex != i) return;  // a signal handler stopped the block
            }
            entering = i;
            cmd.OnEnter();
        }
    }

    void ExitFailed(Exception e)
    {
        Log.Exception(e);
        Finish();
    }

    // A failing command stops its block rather than letting the story run on past it.
    void EnterFailed(Exception e, int index, Command cmd)
    {
        Log.Exception(e);
        Log.Error($"[story] block {BlockName} stopped: command {index} ({cmd.GetType().Name}) failed");
        Stop();
    }

    void Finish()
    {
        IsExecuting = false;
        activeIndex = -1;
        var done = onComplete;
        onComplete = null;
        BlockSignals.DoBlockEnd(this);
        if (done != null) Guard(done);
    }

    static bool Guard(Action a)
    {
        try { a(); return true; }
        catch (Exception e) { Log.Exception(e); return false; }
    }
}

/// <summary>
/// A step of a block. The block calls <see cref="OnEnter"/> when it reaches the command and
/// <see cref="OnExit"/> when it moves past; the command calls <see cref="Continue()"/> when it
/// has finished. The base enter and exit hooks do nothing: a command that never continues holds
/// its block where it is.
/// </summary>
public abstract class Command : Component
{
    public int ItemId = -1;

    /// <summary>Nesting depth under if/else (what the loader sets and the condition commands use).</summary>
    public int IndentLevel;

    public Block? ParentBlock { get; internal set; }
    public int CommandIndex { get; internal set; }
    public bool IsExecuting { get; internal set; }

    public Flowchart? GetFlowchart() => ParentBlock?.Owner ?? GetComponent<Flowchart>();

    public virtual void OnEnter() { }

    public virtual void OnExit() { }

    /// <summary>Called when the block is stopped while this command runs: stops its routines.</summary>
    public virtual void OnStopExecuting() => StopAllRoutines();

    /// <summary>Called when the command is attached to a block.</summary>
    public virtual void OnCommandAdded(Block parentBlock) { }

    /// <summary>Moves the block on to the next command.</summary>
    public void Continue() => ParentBlock?.ContinueFrom(this, CommandIndex + 1);

    public void Continue(int nextCommandIndex) => ParentBlock?.ContinueFrom(this, nextCommandIndex);

    public void StopParentBlock() => ParentBlock?.Stop();

    /// <summary>Whether this command opens a nested run of commands (if, else).</summary>
    public virtual bool OpenBlock => false;

    /// <summary>Whether this command closes a nested run (else, end).</summary>
    public virtual bool CloseBlock => false;
}
