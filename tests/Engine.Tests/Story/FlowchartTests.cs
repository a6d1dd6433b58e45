/*
 * Exercises story flowcharts from building to running: blocks and commands are made in code or
 * loaded from JSON by FlowchartLoader, executed on a HeadlessHost, and malformed files must be
 * refused. The small commands declared first are instruments: Probe logs its hooks to a static
 * Trace, Thrower fails on entry, Counter counts entries in a static Count, and TestCall opens up a
 * call's target. xUnit constructs FlowchartTests anew for each test case, so its constructor
 * resets those statics and makes a new flowchart. A typical test builds blocks, calls
 * ExecuteBlock, steps frames or releases a held Probe, then compares the trace, signals or errors.
 */
using Engine.Story;

namespace Engine.Tests.Story;

/// <summary>A command the tests drive by hand: it records its hooks and continues only when told.</summary>
public sealed class Probe : Command
{
    /// <summary>
    /// Static, so that probes in different blocks write to one list and the order between blocks
    /// can be compared. It outlives a test, which is why the FlowchartTests constructor clears it.
    /// </summary>
    public static readonly List<string> Trace = new();
    public string tag = "";
    /// <summary>
    /// False lets the probe continue from inside its own OnEnter; true leaves the block on this
    /// command until a test calls Continue.
    /// </summary>
    public bool hold;

    public override void OnEnter()
    {
        // Logged before Continue, because Continue runs the exit hook and the following commands
        // before it returns. Logged afterwards, "enter a" would come behind "exit a".
        Trace.Add("enter " + tag);
        if (!hold) Continue();
    }

    public override void OnExit() => Trace.Add("exit " + tag);
}

public sealed class Thrower : Command
{
    /// <summary>
    /// The message is what the failing-command test looks for in the log.
    /// </summary>
    public override void OnEnter() => throw new InvalidOperationException("broken command");
}

/// <summary>Counts its entries; a runaway story (ten thousand in a row) is stopped by a failure instead of running for ever.</summary>
public sealed class Counter : Command
{
    /// <summary>
    /// Static because the loader creates the counters from JSON and the tests hold no reference to
    /// them.
    /// </summary>
    public static int Count;

    public override void OnEnter()
    {
        // Count is not reset between frames, so the limit covers a whole test: entry 10,000 passes
        // and entry 10,001 throws.
        if (++Count > 10_000) throw new InvalidOperationException("runaway story");
        Continue();
    }
}

/// <summary>A call whose target a test sets in code.</summary>
public sealed class TestCall : Call
{
    /// <summary>
    /// Call keeps targetBlock protected, so only a subclass can hand it on. There is no getter, as
    /// the tests only need to write it.
    /// </summary>
    public Block? Target { set => targetBlock = value; }
}

public class FlowchartTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the host exists by the time the
    /// constructor makes its scene object.
    /// </summary>
    readonly HeadlessHost host = new();
    readonly Flowchart flowchart;

    public FlowchartTests()
    {
        // Without these resets a test would see the entries left by whichever case ran before it.
        Probe.Trace.Clear();
        Counter.Count = 0;
        flowchart = new SceneObject("Story").AddComponent<Flowchart>();
    }

    public void Dispose() => host.Dispose();

    Probe Add(Block b, string tag, bool hold = false)
    {
        // The tag and the hold flag may be set after the command is added, since OnEnter reads
        // them only once the block runs. Call this before executing the block.
        var p = flowchart.AddCommand<Probe>(b);
        p.tag = tag;
        p.hold = hold;
        return p;
    }

    [Fact]
    public void Commands_run_in_order_and_a_held_command_keeps_the_block_until_it_continues()
    {
        var block = flowchart.CreateBlock("Main");
        Add(block, "a");
        var held = Add(block, "b", hold: true);
        Add(block, "c");
        var signals = new List<string>();
        // The index counts from 0 and max is the last index, not the number of commands: three
        // commands give 0/2, 1/2 and 2/2.
        BlockSignals.OnCommandExecute += (b, c, i, max) => signals.Add($"{b.BlockName}:{i}/{max}");
        BlockSignals.OnBlockEnd += b => signals.Add("end " + b.BlockName);

        Assert.True(flowchart.ExecuteBlock("Main"));
        // ExecuteBlock runs commands before it returns, as far as the first one that does not
        // continue: "a" is done, "b" is entered, and no frame has been stepped yet.
        Assert.Equal(["enter a", "exit a", "enter b"], Probe.Trace);
        // Passing frames alone must not move a held command on.
        host.Frames(5);
        Assert.True(block.IsExecuting);
        Assert.Same(held, block.ActiveCommand);

        held.Continue();
        held.Continue();  // a second continue of a command that has moved on is ignored
        Assert.Equal(["enter a", "exit a", "enter b", "exit b", "enter c", "exit c"], Probe.Trace);
        Assert.False(block.IsExecuting);
        Assert.Equal(["Main:0/2", "Main:1/2", "Main:2/2", "end Main"], signals);
    }

    [Fact]
    public void Item_ids_are_unique_and_numbered_in_the_order_things_are_made()
    {
        var a = flowchart.CreateBlock("A");
        var c1 = Add(a, "1");
        var b = flowchart.CreateBlock("A");  // a taken name gets a number
        var c2 = Add(b, "2");
        // Blocks and commands draw their ids from one sequence: block A takes 0, its command 1,
        // the second block 2 and its command 3, so the next id is 4.
        Assert.Equal([0, 1, 2, 3], new[] { a.ItemId, c1.ItemId, b.ItemId, c2.ItemId });
        Assert.Equal("A 1", b.BlockName);
        Assert.Equal(4, flowchart.NextItemId());
        Assert.Same(a, c1.ParentBlock);
    }

    [Fact]
    public void Variables_read_and_write_through_their_references()
    {
        // AddVariable returns the variable itself, so the write to name.Value below is seen by the
        // lookup by name.
        var name = flowchart.AddVariable(new StringVariable("name", "x"));
        // Neither "n" nor "flag" has been added before: the setters create a variable that is
        // missing.
        flowchart.SetIntegerVariable("n", 3);
        flowchart.SetBooleanVariable("flag", true);
        name.Value = "张三";
        Assert.Equal("张三", flowchart.GetStringVariable("name"));
        Assert.Equal(3, flowchart.GetIntegerVariable("n"));
        Assert.True(flowchart.GetBooleanVariable("flag"));
        // A missing string variable reads as empty text instead of throwing.
        Assert.Equal("", flowchart.GetStringVariable("missing"));
        // Names are unique across types: "name" is already a string variable, so an integer
        // variable of that name is refused.
        Assert.Throws<ArgumentException>(() => flowchart.AddVariable(new IntegerVariable("name")));
        Assert.Equal("说 张三 3", StoryText.Substitute("说 {$name} {$n}", flowchart));
    }

    [Fact]
    public void A_failing_command_stops_its_block_with_an_error_instead_of_running_on()
    {
        var block = flowchart.CreateBlock("Main");
        flowchart.AddCommand<Thrower>(block);
        Add(block, "after");
        var errors = new List<string>();
        Log.MessageReceived += (t, _, type) => { if (type == LogType.Error || type == LogType.Exception) errors.Add(t); };
        // The exception must not escape from this call, or the test would fail here. It is turned
        // into a log message and the block stops.
        flowchart.ExecuteBlock(block);
        Assert.False(block.IsExecuting);
        // An empty trace proves that the probe behind the thrower was never entered.
        Assert.Empty(Probe.Trace);
        Assert.Contains(errors, e => e.Contains("broken command"));
    }

    /// <summary>
    /// Each row gives the trace while the target's probe "t" is held, then the trace after it is
    /// released. Stop ends the caller, so "a" never runs; WaitUntilFinished runs "a" only after
    /// "exit t"; Continue runs "a" at once, while "t" is still held.
    /// </summary>
    [Theory]
    [InlineData(CallMode.Stop, "enter t", "enter t|exit t")]
    [InlineData(CallMode.WaitUntilFinished, "enter t", "enter t|exit t|enter a|exit a")]
    [InlineData(CallMode.Continue, "enter t|enter a|exit a", "enter t|enter a|exit a|exit t")]
    public void Call_runs_the_target_block_in_its_mode(CallMode mode, string whileHeld, string afterwards)
    {
        // With two dollar signs only doubled braces are interpolated, so the single braces of the
        // JSON stay literal.
        var json = $$"""
            {"flowchart": "x", "blocks": [ {"name": "Main", "commands": [ {"type": "Call", "targetBlock": "T", "callMode": "{{mode}}"} ]}, {"name": "T"} ]}
            """;
        // Built through the loader so the protected target is set as a file sets it.
        var loaded = FlowchartLoader.Load(json, "call.json");
        var t = loaded.FindBlock("T")!;
        var p = loaded.AddCommand<Probe>(t);
        p.tag = "t";
        p.hold = true;
        var m = loaded.FindBlock("Main")!;
        // Appended behind the Call that was loaded from the file, so "a" shows whether and when
        // the caller goes on after its call.
        var a = loaded.AddCommand<Probe>(m);
        a.tag = "a";
        loaded.ExecuteBlock(m);
        Assert.Equal(whileHeld, string.Join("|", Probe.Trace));
        p.Continue();
        Assert.Equal(afterwards, string.Join("|", Probe.Trace));
        Assert.False(m.IsExecuting);
    }

    [Theory]
    [InlineData(5, "big|done")]
    [InlineData(1, "small|done")]
    public void If_else_end_choose_a_branch(int n, string expected)
    {
        var json = """
            {"flowchart": "x", "variables": {"n": {"type": "integer", "value": 0}, "out": {"type": "string"}},
             "blocks": [ {"name": "Main", "commands": [
               {"type": "If", "variable": "$n", "compareOperator": "Greater", "value": "3"},
                 {"type": "SetVariable", "variable": "$out", "value": "big"},
               {"type": "Else"},
                 {"type": "SetVariable", "variable": "$out", "value": "small"},
               {"type": "End"},
               {"type": "SetVariable", "variable": "$out", "setOperator": "Add", "value": "|done"} ]} ]}
            """;
        var f = FlowchartLoader.Load(json, "if.json");
        // Set after loading, so it replaces the 0 from the file before If reads it. With 5, 5 > 3
        // holds, "big" is stored and the Else branch is skipped; with 1 only the Else branch runs.
        // The last command stands behind End, so "|done" is appended either way.
        f.SetIntegerVariable("n", n);
        f.ExecuteBlock("Main");
        Assert.Equal(expected, f.GetStringVariable("out"));
    }

    [Theory]
    [InlineData("{", "line", "not valid JSON")]
    [InlineData("""{"blocks": [{"name": "A"}]}""", "$.flowchart", "non-empty name")]
    [InlineData("""{"flowchart": "x", "blocks": []}""", "$.blocks", "at least one block")]
    [InlineData("""{"flowchart": "x", "blocks": [{"name": "A", "commands": [{"type": "Nope"}]}]}""", "$.blocks[0].commands[0].type", "unknown command type Nope")]
    [InlineData("""{"flowchart": "x", "blocks": [{"name": "A", "commands": [{"type": "Call", "targetBlock": "B"}]}]}""", "$.blocks[0].commands[0].targetBlock", "must name a block")]
    [InlineData("""{"flowchart": "x", "blocks": [{"name": "A", "commands": [{"type": "Say", "colour": 1}]}]}""", "$.blocks[0].commands[0].colour", "no setting colour")]
    [InlineData("""{"flowchart": "x", "blocks": [{"name": "A", "commands": [{"type": "WaitTime", "duration": "long"}]}]}""", "$.blocks[0].commands[0].duration", "must be a number")]
    [InlineData("""{"flowchart": "x", "blocks": [{"name": "A", "commands": [{"type": "SetVariable", "variable": "$n"}]}]}""", "$.blocks[0].commands[0].variable", "must name a variable")]
    [InlineData("""{"flowchart": "x", "variables": {"n": {"type": "integer", "value": "3"}}, "blocks": [{"name": "A"}]}""", "$.variables.n.value", "32-bit integer")]
    [InlineData("""{"flowchart": "x", "blocks": [{"name": "A", "commands": [{"type": "If", "value": "1"}]}]}""", "$.blocks[0].commands", "not closed by an end")]
    [InlineData("""{"flowchart": "x", "blocks": [{"name": "A"}, {"name": "A"}]}""", "$.blocks[1].name", "used twice")]
    [InlineData("""{"flowchart": "x", "characters": [{"id": "m", "portraits": ["none"]}], "blocks": [{"name": "A"}]}""", "$.characters[0].portraits[0]", "no portrait sprite none")]
    [InlineData("""{"flowchart": "x", "blocks": [{"name": "A", "commands": [{"type": "ControlStage", "stage": "@stage"}]}]}""", "$.blocks[0].commands[0].stage", "no scene binding @stage")]
    [InlineData("""{"flowchart": "x", "start": "B", "blocks": [{"name": "A"}]}""", "$.start", "no block named B")]
    [InlineData("""{"flowchart": "x", "blocks": [{"commands": []}]}""", "$.blocks[0].name", "needs a non-empty name")]
    [InlineData("""{"flowchart": "x", "blocks": [{"name": 7, "commands": [{"type": "End"}]}]}""", "$.blocks[0].name", "needs a non-empty name")]
    [InlineData("""{"flowchart": "x", "blocks": [3, {"name": "A"}]}""", "$.blocks[0]", "must be an object")]
    [InlineData("""{"flowchart": "x", "variables": {"n": {"type": "integer"}, "n": {"type": "string"}}, "blocks": [{"name": "A"}]}""", "$.variables.n", "given twice")]
    [InlineData("""{"flowchart": "x", "variables": {"f": {"type": "float", "value": 1e39}}, "blocks": [{"name": "A"}]}""", "$.variables.f.value", "must be a number")]
    [InlineData("""{"flowchart": "x", "blocks": [{"name": "A", "commands": [{"type": "WaitTime", "duration": -1e39}]}]}""", "$.blocks[0].commands[0].duration", "must be a number")]
    [InlineData("""{"flowchart": "x", "blocks": [{"name": "A", "commands": [{"type": "Call", "callMode": "7"}]}]}""", "$.blocks[0].commands[0].callMode", "must be one of")]
    [InlineData("""{"flowchart": "x", "blocks": [{"name": "\ud800"}]}""", "$.blocks[0].name", "needs a non-empty name")]
    public void A_malformed_file_is_refused_with_the_file_the_path_and_the_reason_and_builds_nothing(string json, string path, string reason)
    {
        // Compared again at the end, so a refused load that leaves a flowchart registered is
        // caught.
        int before = Flowchart.CachedFlowcharts.Count;
        var e = Assert.Throws<FlowchartFormatException>(() => FlowchartLoader.Load(json, "Story/Bad.json"));
        Assert.Equal("Story/Bad.json", e.File);
        // One matching problem is enough: a file may report others too, and the path may go deeper
        // than the given start.
        Assert.Contains(e.Problems, p => p.Path.StartsWith(path, StringComparison.Ordinal) && p.Reason.Contains(reason, StringComparison.Ordinal));
        Assert.StartsWith("Story/Bad.json: flowchart refused: ", e.Message);
        Assert.Equal(before, Flowchart.CachedFlowcharts.Count);
    }

    [Fact]
    public void A_loaded_file_has_its_variables_characters_blocks_and_settings()
    {
        var portrait = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new System.Numerics.Vector2(0.5f, 0.5f));
        // The loader asks the context for a sprite by the name in the file's portraits list; the
        // character later returns it under the same name.
        portrait.Name = "smile";
        var stage = new SceneObject("Stage").AddComponent<Stage>();
        var ctx = new FlowchartContext { Sprites = n => n == "smile" ? portrait : null };
        ctx.Bindings["stage"] = stage;
        var f = FlowchartLoader.Load("""
            {"flowchart": "Demo", "start": "B",
             "variables": {"name": {"type": "string", "value": "无名"}, "ok": {"type": "boolean", "value": true}},
             "characters": [{"id": "m", "name": "沈青崖", "color": "#ff000080", "face": "left", "portraits": ["smile"]}],
             "blocks": [{"name": "A"}, {"name": "B", "commands": [
                {"type": "ControlStage", "stage": "@stage", "display": "Hide"},
                {"type": "Say", "character": "m", "storyText": "你好 {$name}", "waitForClick": false} ]}]}
            """, "demo.json", ctx);
        Assert.Equal("B", f.StartBlockName);
        Assert.Equal(["A", "B"], f.Blocks.Select(b => b.BlockName));
        Assert.Equal("无名", f.GetStringVariable("name"));
        Assert.True(f.GetBooleanVariable("ok"));
        var m = Assert.Single(f.GetComponentsInChildren<Character>());
        Assert.Equal("沈青崖", m.NameText);
        Assert.Equal(FacingDirection.Left, m.PortraitsFace);
        Assert.Same(portrait, m.GetPortrait("smile"));
        // The last two hex digits of #ff000080 are alpha: 128 / 255 is about 0.502, which equals
        // 0.5 to two decimals.
        Assert.Equal(0.5f, m.NameColor.A, 2);
        // The loader numbers the blocks first and their commands afterwards: A is 0, B is 1, and
        // the two commands of B are 2 and 3. Building block by block in code interleaves them
        // instead.
        Assert.Equal([0, 1, 2, 3], f.Blocks.Select(b => b.ItemId).Concat(f.Blocks[1].CommandList.Select(c => c.ItemId)));
        Assert.All(f.Blocks[1].CommandList, c => Assert.Same(f.Blocks[1], c.ParentBlock));
    }

    /// <summary>
    /// The number is how many counters one round enters: one when A calls itself, two when A and B
    /// call each other. The third row adds a wait of zero seconds, which must not let the loop spin
    /// within a frame.
    /// </summary>
    [Theory]
    [InlineData("""[{"name": "A", "commands": [{"type": "Counter"}, {"type": "Call", "targetBlock": "A"}]}]""", 1)]
    [InlineData("""[{"name": "A", "commands": [{"type": "Counter"}, {"type": "Call", "targetBlock": "B"}]}, {"name": "B", "commands": [{"type": "Counter"}, {"type": "Call", "targetBlock": "A"}]}]""", 2)]
    [InlineData("""[{"name": "A", "commands": [{"type": "Counter"}, {"type": "WaitTime", "duration": 0}, {"type": "Call", "targetBlock": "A"}]}]""", 1)]
    public void A_story_that_loops_through_calls_goes_round_at_most_once_a_frame_and_never_holds_the_frame(string blocks, int perFrame)
    {
        // Must come before Load, which otherwise refuses "Counter" as an unknown command type.
        FlowchartLoader.RegisterCommand(typeof(Counter));
        var f = FlowchartLoader.Load($$"""{"flowchart": "loop", "blocks": {{blocks}} }""", "loop.json");
        f.ExecuteBlock("A");
        Assert.InRange(Counter.Count, 1, perFrame);
        host.Frames(10);
        // The upper bound is the round started by ExecuteBlock plus one for each of ten frames, so
        // 11 or 22 entries. The lower bound of 5 shows that the loop keeps going.
        Assert.InRange(Counter.Count, 5, 11 * perFrame);
        Assert.True(f.HasExecutingBlocks());
        f.StopAllBlocks();
        int stopped = Counter.Count;
        host.Frames(3);
        Assert.Equal(stopped, Counter.Count);
    }

    [Fact]
    public void Calls_that_wait_inside_each_other_without_end_stop_at_the_depth_bound_with_an_error_and_the_story_finishes()
    {
        // Must be larger than Block.MaxCallDepth + 1, because the assertions below index the block
        // at that position.
        const int chain = 20_000;
        var blocks = Enumerable.Range(0, chain).Select(i => flowchart.CreateBlock("B" + i)).ToList();
        // Stops one short: the last block has no successor to call and gets the probe instead.
        for (int i = 0; i < chain - 1; i++)
        {
            var call = flowchart.AddCommand<TestCall>(blocks[i]);
            call.Target = blocks[i + 1];
            call.CallMode = CallMode.WaitUntilFinished;
        }
        Add(blocks[^1], "deepest");
        var errors = new List<string>();
        Log.MessageReceived += (t, _, type) => { if (type == LogType.Error) errors.Add(t); };

        flowchart.ExecuteBlock(blocks[0]);
        // Bounded at 100 frames, so a story that never finishes fails the next assertion instead
        // of hanging the test run.
        for (int frame = 0; frame < 100 && flowchart.HasExecutingBlocks(); frame++) host.Frames(1);

        Assert.False(flowchart.HasExecutingBlocks());
        Assert.Empty(Probe.Trace);
        // Exactly one error: the waiting callers unwind without each adding their own.
        var error = Assert.Single(errors);
        Assert.Contains($"block B{Block.MaxCallDepth + 1} not started", error, StringComparison.Ordinal);
        Assert.Contains($"nested more than {Block.MaxCallDepth} deep", error, StringComparison.Ordinal);
        // B0 runs at depth 0, so the block whose number equals the bound is the last to start.
        // With a bound of 3, B3 would run once and B4 would be refused.
        Assert.Equal(1, blocks[Block.MaxCallDepth].ExecutionCount);
        Assert.Equal(0, blocks[Block.MaxCallDepth + 1].ExecutionCount);
    }

    [Fact]
    public void Blocks_are_found_by_name_after_a_rename_and_a_taken_name_is_numbered()
    {
        var a = flowchart.CreateBlock("A");
        var b = flowchart.CreateBlock("B");
        a.BlockName = "Renamed";
        Assert.Same(a, flowchart.FindBlock("Renamed"));
        Assert.Null(flowchart.FindBlock("A"));
        // The rename freed "A", so the new block gets it without a number.
        Assert.Equal("A", flowchart.CreateBlock("A").BlockName);
        // Setting BlockName accepts a duplicate as it stands, whereas CreateBlock would number it.
        b.BlockName = "Renamed";  // two of a name: the first made is found, as before
        Assert.Same(a, flowchart.FindBlock("Renamed"));
        a.BlockName = "Other";
        Assert.Same(b, flowchart.FindBlock("Renamed"));
    }

    [Fact]
    public void Mutations_of_the_real_flowcharts_load_or_are_refused_with_the_file_and_foreseen_problems_only()
    {
        // The fixed seed keeps the mutations the same from run to run, so a reported failure can
        // be repeated.
        var fuzz = new FlowchartFuzz(seed: 26);
        // Check returns null when it finds no fault. The unchanged seeds are checked first, since
        // faults found in mutations would mean little if the seeds already failed.
        Assert.All(fuzz.Seeds, seed => Assert.Null(fuzz.Check(seed)));
        Assert.True(fuzz.Loaded > 0, "the engine-only telling of a real story loads");
        // A text cut inside a surrogate pair (what a cut in the middle of a character leaves).
        Assert.Null(fuzz.Check("{\"flowchart\": \"x\ud83d\", \"blocks\": [{\"name\": \"A\"}]}"));
        // Run gives back the first finding or null, and the callback lets it step the host by a
        // frame.
        var found = fuzz.Run(3000, () => host.Frames(1));
        Assert.True(found == null, found is { } f ? $"{f.Fault}\ninput: {f.Input}" : "");
        // Guards the test itself: a loader that refused or accepted nearly everything would
        // otherwise pass without one of the two paths being tried.
        Assert.True(fuzz.Loaded > 100 && fuzz.Refused > 100, $"loaded {fuzz.Loaded}, refused {fuzz.Refused}");
    }
}
