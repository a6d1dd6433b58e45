/*
 * Supplies the steps that a story Block runs: speech, conversations, calls, choices, stage and
 * sprite effects, waits, variables and conditions. The block enters a command through OnEnter and
 * moves on when the command calls Continue, either inside OnEnter, where the call just records the
 * next index for the block's running loop, or later from a callback or routine. Say and
 * Conversation fill in flowchart variables through StoryText and pass the text to a SayDialog. If,
 * Else and End find one another by the IndentLevel that Block.AddCommand works out, so they must
 * be added in script order. An exception thrown from OnEnter is logged by the block, which then
 * stops.
 */
using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Story;

/// <summary>Writes one line on the say dialog and, when asked, waits for the player.</summary>
public class Say : Command
{
    protected Character? character;
    protected Sprite? portrait;
    public string StoryText = "";
    public bool WaitForClick = true;
    public bool ClearPrevious = true;
    public bool FadeWhenDone;
    /// <summary>
    /// Dialog for this command alone; null leaves the choice to SayDialog.GetSayDialog, both on
    /// entry and on stop.
    /// </summary>
    public SayDialog? SetSayDialog;

    public override void OnEnter()
    {
        var dialog = SetSayDialog ?? SayDialog.GetSayDialog();
        if (dialog == null)
        {
            // Without a dialog no callback would ever come, so the command continues itself rather
            // than hold the block.
            Log.Warning("[story] no say dialog for a say command");
            Continue();
            return;
        }
        SayDialog.ActiveSayDialog = dialog;
        dialog.SetCharacter(character);
        var flowchart = GetFlowchart();
        // The full name is needed because the StoryText field hides the class of the same name
        // inside this command.
        string text = flowchart != null ? global::Engine.Story.StoryText.Substitute(StoryText, flowchart) : StoryText;
        // Continue goes in as the dialog's callback; this method does not call it after handing
        // over the line, so the block stays here until the dialog does.
        dialog.Say(text, ClearPrevious, WaitForClick, FadeWhenDone, true, false, null, Continue);
    }

    public override void OnStopExecuting() => (SetSayDialog ?? SayDialog.GetSayDialog())?.Stop();
}

/// <summary>Replaces "{$name}" with the current value of the flowchart variable of that name.</summary>
public static class StoryText
{
    /// <summary>
    /// Copies plain runs and values in one pass. With name set to Ann, "Hi {$name}!" gives open 3,
    /// close 9 and key "name", and the scan resumes at 10, so the result is "Hi Ann!". Inserted
    /// values are not scanned again, so a value that itself holds "{$x}" stays as it is.
    /// </summary>
    public static string Substitute(string text, Flowchart flowchart)
    {
        if (text.IndexOf("{$", StringComparison.Ordinal) < 0) return text;
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf("{$", i, StringComparison.Ordinal);
            int close = open < 0 ? -1 : text.IndexOf('}', open);
            // With no marker left, or one that is never closed, the rest of the text is copied
            // unchanged.
            if (open < 0 || close < 0) { sb.Append(text, i, text.Length - i); break; }
            sb.Append(text, i, open - i);
            string key = text[(open + 2)..close];
            var v = flowchart.GetVariable(key);
            // An unknown key keeps its whole marker, braces included, so the mistake shows in the
            // text. The invariant culture keeps number formats the same on every machine.
            sb.Append(v != null ? Convert.ToString(v.BoxedValue, System.Globalization.CultureInfo.InvariantCulture) : text[open..(close + 1)]);
            i = close + 1;
        }
        return sb.ToString();
    }
}

/// <summary>
/// Plays a conversation script line by line: each line may start with a parameter part
/// ("speaker portrait position &gt;&gt;&gt;|&lt;&lt;&lt; hide:") read with the same rules as the shell's cast
/// parser: hide, then a direction marker, then a portrait, then (on the active stage) a
/// position are set aside, and the last token left is the speaker.
/// </summary>
public partial class Conversation : Command
{
    protected StringDataMulti conversationText;
    public bool ClearPrevious = true;
    public bool WaitForInput = true;

    /// <summary>
    /// The prefix ends at the first colon and may hold just word characters, spaces, quotes, angle
    /// brackets, dots and apostrophes. "Ann happy: Hi" splits into "Ann happy" and " Hi", while
    /// "Well, Ann: hi" has a comma before the colon and is all text. The text group can also take a
    /// trailing carriage return, which the later Trim removes.
    /// </summary>
    [GeneratedRegex(@"((?<sayParams>[\w ""><.']*):)?(?<text>.*)\r*(\n|$)")]
    private static partial Regex LinePattern();

    /// <summary>One line to play.</summary>
    public readonly record struct Item(string? Speaker, string? Portrait, string? Position, FacingDirection Facing, bool Hide, string Text);

    /// <summary>The lines of <paramref name="script"/> as they will be played (comments and empty lines left out).</summary>
    public static List<Item> ParseItems(string script, Stage? stage)
    {
        var items = new List<Item>();
        foreach (Match m in LinePattern().Matches(script ?? ""))
        {
            string text = m.Groups["text"].Value.Trim();
            string sayParams = m.Groups["sayParams"].Value;
            // Tested on the text after the prefix, so "Ann: -- note" is dropped too, along with
            // its parameters.
            if (text.StartsWith("--", StringComparison.Ordinal)) continue;
            // A line with a prefix but no text is kept, since it can still show, move or hide a
            // portrait.
            if (text.Length == 0 && sayParams.Length == 0) continue;
            var tokens = SplitParams(sayParams);
            var taken = new bool[tokens.Count];
            bool hide = Take(tokens, taken, t => t.Equals("hide", StringComparison.OrdinalIgnoreCase)) >= 0;
            int dir = Take(tokens, taken, t => t == ">>>" || t == "<<<");
            var facing = dir < 0 ? FacingDirection.None : tokens[dir] == ">>>" ? FacingDirection.Right : FacingDirection.Left;
            int portrait = Take(tokens, taken, Character.IsPortraitName);
            // Without a stage no position can be recognised, so such a token stays free and may
            // end up as the speaker.
            int position = stage == null ? -1 : Take(tokens, taken, t => stage.GetPosition(t) != null);
            string? speaker = null;
            // Searches from the end: an unquoted "Old Ann" yields "Ann", and "Old" is ignored.
            // Names with spaces need quotes.
            for (int i = tokens.Count - 1; i >= 0; i--) if (!taken[i]) { speaker = tokens[i]; break; }
            items.Add(new Item(string.IsNullOrEmpty(speaker) ? null : speaker, portrait >= 0 ? tokens[portrait] : null,
                position >= 0 ? tokens[position] : null, facing, hide, text));
        }
        return items;
    }

    /// <summary>
    /// Claims the first free token that matches and returns its index, or -1. Marking it taken
    /// gives each token at most one role, which is why the order of the calls matters.
    /// </summary>
    static int Take(List<string> tokens, bool[] taken, Func<string, bool> match)
    {
        for (int i = 0; i < tokens.Count; i++)
            if (!taken[i] && match(tokens[i])) { taken[i] = true; return i; }
        return -1;
    }

    /// <summary>
    /// Splits at white space outside quotes and drops the quotes themselves, so "Old Ann" in quotes
    /// is one token. Repeated spaces add no empty tokens, and an unclosed quote runs to the end of
    /// the prefix.
    /// </summary>
    static List<string> SplitParams(string s)
    {
        var tokens = new List<string>();
        var buffer = new StringBuilder();
        bool inQuotes = false;
        foreach (char c in s)
        {
            if (c == '"') inQuotes = !inQuotes;
            else if (char.IsWhiteSpace(c) && !inQuotes)
            {
                string t = buffer.ToString().Trim(' ', '\n', '\t', '"');
                if (t.Length > 0) tokens.Add(t);
                buffer.Clear();
                inQuotes = false;
            }
            else buffer.Append(c);
        }
        string last = buffer.ToString().Trim();
        if (last.Length > 0) tokens.Add(last);
        return tokens;
    }

    public override void OnEnter() => StartRoutine(Play());

    IEnumerator Play()
    {
        var flowchart = GetFlowchart();
        string script = conversationText.Value;
        // Substitution comes before parsing, so a variable's value can supply a speaker, a
        // portrait or even whole lines.
        if (flowchart != null) script = StoryText.Substitute(script, flowchart);
        // The stage is looked up once and serves the whole conversation, even if another becomes
        // active meanwhile.
        var stage = Stage.GetActiveStage();
        Character? current = null;
        foreach (var item in ParseItems(script, stage))
        {
            // A line without a speaker goes to the last one found. An unknown name gives a line
            // with no character, but leaves current alone for the lines after it.
            var speaker = item.Speaker != null ? Character.Find(item.Speaker) : current;
            if (item.Speaker != null && speaker == null) Log.Warning($"[story] conversation: no character named {item.Speaker}");
            if (speaker != null) current = speaker;
            if (speaker != null && stage != null)
            {
                var options = new PortraitOptions(speaker)
                {
                    Portrait = speaker.GetPortrait(item.Portrait),
                    ToPosition = stage.GetPosition(item.Position),
                    Facing = item.Facing,
                };
                // A speaker already on screen is left alone unless the line names a portrait or
                // position; one off screen is brought on if it has any portraits.
                if (item.Hide) stage.Hide(options);
                else if (options.Portrait != null || options.ToPosition != null || !speaker.State.OnScreen && speaker.Portraits is { Count: > 0 })
                    stage.Show(options);
            }
            if (item.Text.Length == 0) continue;
            var dialog = SayDialog.GetSayDialog();
            // Ends the conversation but still reaches Continue below, so the block is not held.
            if (dialog == null) { Log.Warning("[story] no say dialog for a conversation"); break; }
            dialog.SetCharacter(speaker);
            // Declared inside the loop so that each line's callback sets its own flag; a late
            // callback from an earlier line cannot end the wait of a later one.
            bool done = false;
            dialog.Say(item.Text, ClearPrevious, WaitForInput, false, true, false, null, () => done = true);
            while (!done) yield return null;
        }
        Continue();
    }

    public override void OnStopExecuting()
    {
        // The base call stops the Play routine, so no further line starts once the dialog is
        // stopped.
        base.OnStopExecuting();
        SayDialog.GetSayDialog()?.Stop();
    }
}

/// <summary>How a call command treats the block that called.</summary>
public enum CallMode { Stop, Continue, WaitUntilFinished }

/// <summary>Runs another block: instead of this one (stop), beside it (continue) or waiting for it.</summary>
public class Call : Command
{
    protected Block? targetBlock;
    public CallMode CallMode = CallMode.Stop;

    public override void OnEnter()
    {
        var target = targetBlock;
        var flowchart = target?.Owner;
        // A call with no target, or a target without an owner, is passed over.
        if (target == null || flowchart == null) { Continue(); return; }
        switch (CallMode)
        {
            case CallMode.WaitUntilFinished:
                // ExecuteBlock returns false when the target is already running, as it is when a
                // block calls itself; the completion would then not be registered, so the caller
                // moves on at once.
                if (!flowchart.ExecuteBlock(target, 0, Continue)) Continue();
                break;
            case CallMode.Continue:
                // Inside OnEnter this only records the next index. The target then runs up to its
                // first wait before this block's next command is entered.
                Continue();
                flowchart.ExecuteBlock(target);
                break;
            default:
                var self = ParentBlock;
                // Stopping comes first because a running block refuses to start. It also drops the
                // caller's own completion callback. When the target is this same block, the start
                // only sets the index to 0, and the loop that is still on the stack picks it up
                // after OnEnter returns.
                StopParentBlock();
                // Calling the running block itself restarts it.
                if (self == target || !target.IsExecuting) flowchart.ExecuteBlock(target);
                break;
        }
    }
}

/// <summary>Offers one choice on the menu dialog; taking it stops the flowchart's blocks and runs the target block.</summary>
public class Menu : Command
{
    protected Block? targetBlock;
    public string Text = "";
    public bool Interactable = true;
    public MenuDialog? SetMenuDialog;

    public override void OnEnter()
    {
        var dialog = SetMenuDialog ?? MenuDialog.ActiveMenuDialog;
        var target = targetBlock;
        if (dialog == null) Log.Warning("[story] no menu dialog for a menu command");
        else
        {
            var flowchart = GetFlowchart();
            // Flowchart and target are captured now, because the choice is taken long after this
            // command has been left. The target must belong to this flowchart, or ExecuteBlock
            // throws.
            dialog.AddOption(Text, Interactable, () =>
            {
                if (flowchart == null || target == null) return;
                // Must precede ExecuteBlock, which refuses a running block; the target may be the
                // very block held at WaitForMenu. Other running blocks of the flowchart end as
                // well.
                flowchart.StopAllBlocks();
                flowchart.ExecuteBlock(target);
            });
        }
        // Continues without waiting for the choice, so that several menu commands in a row can
        // fill one dialog.
        Continue();
    }
}

/// <summary>Waits until the player picks one of the choices shown (keeps the block from ending under an open menu).</summary>
public class WaitForMenu : Command
{
    public override void OnEnter()
    {
        // With no active dialog or no options there is nothing to pick, and holding the block
        // would leave it stuck.
        if (MenuDialog.ActiveMenuDialog is not { Options.Count: > 0 }) Continue();
        // The choice stops this block and runs its own.
    }
}

/// <summary>What a control-stage command does.</summary>
public enum StageDisplayType { None, Show, Hide, Swap, MoveToFront, UndimAllPortraits, DimNonSpeakingPortraits }

/// <summary>Shows or hides a stage, or changes its dimming.</summary>
public class ControlStage : Command
{
    protected Stage? stage;
    protected StageDisplayType display = StageDisplayType.Show;
    public bool WaitUntilFinished;

    public override void OnEnter()
    {
        var s = stage ?? Stage.GetActiveStage();
        // Stays 0 except for Show, so WaitUntilFinished delays the block for that case alone.
        float wait = 0;
        if (s != null)
        {
            switch (display)
            {
                case StageDisplayType.Show:
                    s.SceneObject.SetActive(true);
                    wait = s.FadeDuration;
                    break;
                case StageDisplayType.Hide:
                    // Loops over a copy, so that hiding may change CharactersOnStage without
                    // breaking the enumeration.
                    foreach (var c in s.CharactersOnStage.ToArray()) s.Hide(new PortraitOptions(c));
                    s.SceneObject.SetActive(false);
                    break;
                case StageDisplayType.MoveToFront:
                    s.SceneObject.SetAsLastSibling();
                    break;
                case StageDisplayType.UndimAllPortraits:
                    // Clears the setting and also undims the characters now on stage; the opposite
                    // case below changes the setting alone.
                    s.DimPortraits = false;
                    foreach (var c in s.CharactersOnStage) s.SetDimmed(c, false);
                    break;
                case StageDisplayType.DimNonSpeakingPortraits:
                    s.DimPortraits = true;
                    break;
            }
        }
        if (WaitUntilFinished && wait > 0) CallLater(Continue, wait);
        else Continue();
    }
}

/// <summary>Fades a world sprite to a colour.</summary>
public class FadeSprite : Command
{
    protected SpriteRenderer? spriteRenderer;
    protected FloatData duration = new(1);
    protected ColorData targetColor = new(Color.White);
    public bool WaitUntilFinished = true;

    public override void OnEnter()
    {
        var sr = spriteRenderer;
        if (sr == null) { Continue(); return; }
        // A negative duration counts as 0.
        var tween = Tweens.To(() => sr.Color, c => sr.Color = c, targetColor.Value, Math.Max(0, duration.Value)).SetTarget(sr);
        // If the block has stopped by the time the fade ends, its ContinueFrom ignores this call.
        // Without waiting, the fade runs on while later commands execute.
        if (WaitUntilFinished) tween.OnComplete(Continue);
        else Continue();
    }
}

/// <summary>Shows, moves or hides one character's portrait on a stage.</summary>
public class Portrait : Command
{
    protected Stage? stage;
    protected Character? character;
    protected Sprite? portrait;
    public DisplayType Display = DisplayType.Show;
    public UIRect? FromPosition;
    public UIRect? ToPosition;
    public string? ToPositionName;
    public FacingDirection Facing;
    public bool Move;
    public bool WaitUntilFinished;

    public override void OnEnter()
    {
        var s = stage ?? Stage.GetActiveStage();
        if (s == null || character == null) { Continue(); return; }
        // Continue travels as OnComplete, so after this point it is the stage that releases the
        // block. An explicit ToPosition wins over ToPositionName.
        var options = new PortraitOptions(character)
        {
            Portrait = portrait,
            FromPosition = FromPosition,
            ToPosition = ToPosition ?? s.GetPosition(ToPositionName),
            Facing = Facing,
            Move = Move,
            WaitUntilFinished = WaitUntilFinished,
            OnComplete = Continue,
        };
        if (Display == DisplayType.Hide) s.Hide(options);
        else s.Show(options);
    }
}

/// <summary>Waits a number of seconds of game time.</summary>
public class WaitTime : Command
{
    public float Duration = 1;

    public override void OnEnter() => CallLater(Continue, Duration);

    public override void OnStopExecuting()
    {
        base.OnStopExecuting();
        // Drops the pending Continue. The block checks only that the calling command is the active
        // one, so a leftover call could cut short a new wait if the block were restarted and had
        // reached this command again.
        CancelCallsLater();
    }
}

/// <summary>How a condition or a set-variable command combines a variable with a value.</summary>
public enum CompareOperator { Equals, NotEquals, Less, Greater, LessOrEquals, GreaterOrEquals }

/// <summary>
/// Integers and floats support all four. A bool flips on Negate and is assigned otherwise; a string
/// appends on Add and is assigned otherwise.
/// </summary>
public enum SetOperator { Assign, Add, Subtract, Negate }

/// <summary>Sets a variable to a value (or adds to an integer, or flips a bool).</summary>
public class SetVariable : Command
{
    public Variable? Variable;
    public SetOperator SetOperator = SetOperator.Assign;
    public string Value = "";

    /// <summary>
    /// Chooses the operation by the variable's type; null or another type changes nothing and the
    /// block goes on.
    /// </summary>
    public override void OnEnter()
    {
        switch (Variable)
        {
            case IntegerVariable i:
                // Empty text counts as 0. Parsing happens for Negate too, so text that is not a
                // number throws even though its value would not be used.
                int n = int.Parse(Value.Length == 0 ? "0" : Value, System.Globalization.CultureInfo.InvariantCulture);
                i.Value = SetOperator switch { SetOperator.Add => i.Value + n, SetOperator.Subtract => i.Value - n, SetOperator.Negate => -i.Value, _ => n };
                break;
            case BooleanVariable b:
                // Negate never reads Value; otherwise it must parse as true or false, and empty
                // text throws.
                b.Value = SetOperator == SetOperator.Negate ? !b.Value : bool.Parse(Value);
                break;
            case StringVariable s:
                s.Value = SetOperator == SetOperator.Add ? s.Value + Value : Value;
                break;
            case FloatVariable f:
                float x = float.Parse(Value.Length == 0 ? "0" : Value, System.Globalization.CultureInfo.InvariantCulture);
                f.Value = SetOperator switch { SetOperator.Add => f.Value + x, SetOperator.Subtract => f.Value - x, SetOperator.Negate => -f.Value, _ => x };
                break;
        }
        Continue();
    }
}

/// <summary>
/// Runs the commands after it (up to the matching else or end) only when its variable
/// compares true with the value; otherwise jumps past them.
/// </summary>
public class If : Command
{
    public Variable? Variable;
    public CompareOperator CompareOperator = CompareOperator.Equals;
    public string Value = "";

    public override bool OpenBlock => true;

    /// <summary>
    /// Reduces each type to the sign of one comparison, which the operator then reads: 3 against
    /// "5" is negative, so Less, LessOrEquals and NotEquals hold. False sorts before true, and
    /// strings compare by character code. Unlike in SetVariable, empty text throws for numbers.
    /// </summary>
    public bool Evaluate()
    {
        int c;
        switch (Variable)
        {
            case IntegerVariable i: c = i.Value.CompareTo(int.Parse(Value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case FloatVariable f: c = f.Value.CompareTo(float.Parse(Value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case BooleanVariable b: c = b.Value.CompareTo(bool.Parse(Value)); break;
            case StringVariable s: c = string.CompareOrdinal(s.Value ?? "", Value); break;
            // A missing or unsupported variable is false under every operator, NotEquals included.
            default: return false;
        }
        return CompareOperator switch
        {
            CompareOperator.Equals => c == 0,
            CompareOperator.NotEquals => c != 0,
            CompareOperator.Less => c < 0,
            CompareOperator.Greater => c > 0,
            CompareOperator.LessOrEquals => c <= 0,
            _ => c >= 0,
        };
    }

    public override void OnEnter()
    {
        if (Evaluate()) { Continue(); return; }
        // Skip to the first else or end at this nesting depth.
        var list = ParentBlock!.CommandList;
        // Take If, Say, Else, Say, End at indexes 0 to 4 with levels 0, 1, 0, 1, 0. A false test
        // at 0 skips the deeper Say, finds Else at 2 and continues at 3. Nested conditions sit at
        // deeper levels and are passed over.
        for (int i = CommandIndex + 1; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IndentLevel != IndentLevel) continue;
            // Lands after the Else, since entering it would skip the very run that should now be
            // played.
            if (c is Else) { Continue(i + 1); return; }
            if (c is End) { Continue(i + 1); return; }
        }
        // With no match the index is past the last command, which the block treats as a normal
        // finish.
        Continue(list.Count);
    }
}

/// <summary>Reached after the true branch of an if: jumps past the matching end.</summary>
public class Else : Command
{
    public override bool OpenBlock => true;
    /// <summary>
    /// Closing brings Else back to the level of its If, and opening puts the commands after it one
    /// level deeper.
    /// </summary>
    public override bool CloseBlock => true;

    public override void OnEnter()
    {
        var list = ParentBlock!.CommandList;
        // Entered only by running out of the true branch, as a false If jumps beyond this command.
        for (int i = CommandIndex + 1; i < list.Count; i++)
            if (list[i] is End && list[i].IndentLevel == IndentLevel) { Continue(i + 1); return; }
        Continue(list.Count);
    }
}

/// <summary>Closes an if (or else) run.</summary>
public class End : Command
{
    /// <summary>
    /// Takes End back to the level of its If, which is what the searches in If and Else compare.
    /// </summary>
    public override bool CloseBlock => true;

    /// <summary>
    /// Reached by running off the end of a branch; the jumps from If and Else land just after it.
    /// </summary>
    public override void OnEnter() => Continue();
}
