/*
 * Turns a script into a list of items and plays them from a routine, so the block is held until
 * the last line is done. Play substitutes variables, hands the text to ParseItems, then for each
 * item updates the speaker's portrait on the active stage and waits for the say dialog to report
 * completion. ParseItems depends on live state, since the enabled characters and the stage's
 * positions decide what each word before the colon means.
 */
using System.Collections;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Story;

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
    /// The prefix allows only word characters, spaces, quotes, angle brackets, dots and apostrophes
    /// before the first colon. "Ann happy: Hi" gives "Ann happy" and "Hi", while "Well, look:
    /// there" is all text because of the comma.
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
            if (text.StartsWith("--", StringComparison.Ordinal)) continue;
            // A prefix without text, such as "Ann hide:", is kept: it changes the stage without
            // speech.
            if (text.Length == 0 && sayParams.Length == 0) continue;
            var tokens = SplitParams(sayParams);
            // Marks used tokens, so a word that is both a portrait and a position counts as the
            // portrait, and a repeat stays free for the next check.
            var taken = new bool[tokens.Count];
            bool hide = Take(tokens, taken, t => t.Equals("hide", StringComparison.OrdinalIgnoreCase)) >= 0;
            int dir = Take(tokens, taken, t => t == ">>>" || t == "<<<");
            var facing = dir < 0 ? FacingDirection.None : tokens[dir] == ">>>" ? FacingDirection.Right : FacingDirection.Left;
            int portrait = Take(tokens, taken, Character.IsPortraitName);
            int position = stage == null ? -1 : Take(tokens, taken, t => stage.GetPosition(t) != null);
            string? speaker = null;
            // For "Ann happy left", with happy a portrait and left a position, only Ann remains.
            // If happy matches no portrait, it becomes the speaker.
            for (int i = tokens.Count - 1; i >= 0; i--) if (!taken[i]) { speaker = tokens[i]; break; }
            items.Add(new Item(string.IsNullOrEmpty(speaker) ? null : speaker, portrait >= 0 ? tokens[portrait] : null,
                position >= 0 ? tokens[position] : null, facing, hide, text));
        }
        return items;
    }

    static int Take(List<string> tokens, bool[] taken, Func<string, bool> match)
    {
        for (int i = 0; i < tokens.Count; i++)
            if (!taken[i] && match(tokens[i])) { taken[i] = true; return i; }
        return -1;
    }

    /// <summary>
    /// Splits at white space outside quotes and drops the quote marks: "Old Man" in quotes followed
    /// by sad gives two tokens. An unclosed quote joins the rest into one token.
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
        // Runs before parsing, so substituted text can also supply a prefix or further lines.
        if (flowchart != null) script = StoryText.Substitute(script, flowchart);
        var stage = Stage.GetActiveStage();
        Character? current = null;
        foreach (var item in ParseItems(script, stage))
        {
            // An unknown name leaves current alone, so a following line without a prefix returns
            // to the last speaker found.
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
                // A plain line from a character already on screen leaves the stage untouched.
                if (item.Hide) stage.Hide(options);
                else if (options.Portrait != null || options.ToPosition != null || !speaker.State.OnScreen && speaker.Portraits is { Count: > 0 })
                    stage.Show(options);
            }
            if (item.Text.Length == 0) continue;
            var dialog = SayDialog.GetSayDialog();
            if (dialog == null) { Log.Warning("[story] no say dialog for a conversation"); break; }
            dialog.SetCharacter(speaker);
            // Set by the dialog's callback and checked once a frame; if the callback runs inside
            // Say, no frame is spent.
            bool done = false;
            dialog.Say(item.Text, ClearPrevious, WaitForInput, false, true, false, null, () => done = true);
            while (!done) yield return null;
        }
        Continue();
    }

    /// <summary>
    /// Stopping the routine ends only Play's waiting, so the dialog is told to stop too.
    /// </summary>
    public override void OnStopExecuting()
    {
        base.OnStopExecuting();
        SayDialog.GetSayDialog()?.Stop();
    }
}
