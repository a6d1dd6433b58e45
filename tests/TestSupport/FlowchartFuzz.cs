/*
 * Stress-tests the flowchart loader by feeding it damaged copies of real JSON stories and
 * reporting the first input it handles badly. The constructor collects the seed texts and builds
 * one loader context; Run then picks a seed, Mutate damages it in one to three rounds, and Check
 * loads the result and judges the outcome. Every choice comes from a single Random, so the same
 * seed number, content and sequence of calls give the same inputs again. The context, the Random
 * and the two counters are shared by all inputs, so one instance belongs on one thread.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Story;

namespace TestSupport;

/// <summary>
/// Feeds the flowchart loader mutations of the real flowcharts in content/: each input must
/// either load or be refused with a <see cref="FlowchartFormatException"/> that names the file
/// and whose problems were all foreseen by the loader's checks. Used by a bounded test and by
/// the long run of the benchmark program ("fuzz-flowcharts").
/// </summary>
public sealed class FlowchartFuzz
{
    /// <summary>
    /// Handed to the loader as the name of every input; Check expects the same name back in a
    /// refusal.
    /// </summary>
    const string FileName = "Story/Fuzzed.json";

    /// <summary>
    /// Raw file texts, each followed by its engine-only version when there is one. Run picks by
    /// index, so the order is part of what makes a run repeatable.
    /// </summary>
    readonly List<string> seeds = new();
    readonly FlowchartContext context;
    readonly Random rng;

    /// <summary>
    /// Both counters add up over all calls. A refusal counts even when Check goes on to report it
    /// as a fault, while an exception that escapes the loader counts in neither.
    /// </summary>
    public int Loaded { get; private set; }
    public int Refused { get; private set; }

    /// <summary>Makes the seeds and a context with the scene bindings and portraits the files name (needs a running engine host).</summary>
    public FlowchartFuzz(int seed, string? contentFolder = null)
    {
        rng = new Random(seed);
        contentFolder ??= ContentSite.SampleContent;
        // Sorted because the file system promises no order, and the same random index must reach
        // the same text on every machine.
        foreach (var f in Directory.EnumerateFiles(contentFolder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string text = File.ReadAllText(f);
            // Cheap filter that skips JSON without a quoted "blocks" before anything is parsed. A
            // file that passes it must be well-formed, because EngineOnly lets parse errors out of
            // the constructor.
            if (!text.Contains("\"blocks\"", StringComparison.Ordinal)) continue;
            seeds.Add(text);
            // The same story told with the engine's own commands only, so mutations also reach building.
            if (EngineOnly(text) is { } plain) seeds.Add(plain);
        }
        if (seeds.Count == 0) throw new InvalidOperationException("no flowchart found under " + contentFolder);

        var root = new SceneObject("FuzzBindings");
        var portraits = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        // One tiny texture serves every portrait, as the lookup goes by name only.
        var texture = new Texture2D(2, 2);
        foreach (var s in seeds)
            foreach (var name in PortraitNames(s))
                portraits.TryAdd(name, Sprite.Create(texture, new Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f)));
        // An unknown portrait name yields null, which is what a mutated name usually runs into.
        context = new FlowchartContext { Sprites = n => portraits.GetValueOrDefault(n), Parent = root };
        context.Bindings["stage"] = Child(root, "Stage").AddComponent<Stage>();
        context.Bindings["dialog"] = Child(root, "Dialog").AddComponent<SayDialog>();
        context.Bindings["menu"] = Child(root, "Menu").AddComponent<MenuDialog>();
    }

    public IReadOnlyList<string> Seeds => seeds;

    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        return o;
    }

    /// <summary>Runs <paramref name="count"/> inputs; returns the first fault found (the input and what went wrong), or null.</summary>
    public (string Input, string Fault)? Run(int count, Action? everyThousand = null)
    {
        for (int i = 0; i < count; i++)
        {
            string input = Mutate(seeds[rng.Next(seeds.Count)]);
            if (Check(input) is { } fault) return (input, fault);
            // Fires after inputs 1000, 2000 and so on, counted within this call.
            if (i % 1000 == 999) everyThousand?.Invoke();
        }
        return null;
    }

    /// <summary>Loads one input; null when the loader behaved, otherwise what it did wrong.</summary>
    public string? Check(string input)
    {
        try
        {
            var f = FlowchartLoader.Load(input, FileName, context);
            Loaded++;
            // The context's parent outlives each load, so built flowcharts are destroyed at once
            // rather than piling up over a long run.
            EngineObject.Destroy(f.SceneObject);
            return null;
        }
        catch (FlowchartFormatException e)
        {
            Refused++;
            if (e.File != FileName) return "the refusal names " + e.File;
            if (e.Problems.Count == 0) return "a refusal without a problem";
            // These prefixes mark failures that the loader's checks did not foresee. The literal
            // one has to stay in step with the loader's wording, or such failures would pass as
            // ordinary refusals.
            foreach (var p in e.Problems)
                if (p.Reason.StartsWith(FlowchartLoader.LoaderFault, StringComparison.Ordinal) || p.Reason.StartsWith("the flowchart could not be built", StringComparison.Ordinal))
                    return "an unforeseen failure: " + p;
            return null;
        }
        catch (Exception e)
        {
            return "escaped: " + e;
        }
    }

    // ---- mutations ------------------------------------------------------------------------

    public string Mutate(string json)
    {
        int rounds = 1 + rng.Next(3);
        for (int r = 0; r < rounds; r++)
        {
            // About one round in three edits characters, the others edit the parsed tree. If the
            // tree edit throws, json still holds the text from the start of the round, so the
            // fallback works on that.
            try { json = rng.Next(3) == 0 ? MutateText(json) : MutateTree(json); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException) { json = MutateText(json); }  // a text that is not valid UTF-16, a key given twice
        }
        return json;
    }

    string MutateText(string s)
    {
        // Earlier rounds can cut the text down to nothing, and the edits below need at least one
        // character.
        if (s.Length == 0) return "{";
        int at = rng.Next(s.Length);
        // Takes 1 to 16 characters, clamped to the end: with length 10 and at = 8, at most 2.
        int len = Math.Min(s.Length - at, 1 + rng.Next(16));
        switch (rng.Next(5))
        {
            case 0: return s.Remove(at, len);
            case 1: return s.Insert(at, Pick(TextBits));
            // The upper bound keeps the copied piece inside the text: length 10 and len 4 allow
            // starts 0 to 6.
            case 2: return s.Insert(at, s.Substring(rng.Next(s.Length - len + 1), len));
            case 3: return s[..at] + (char)rng.Next(0x20, 0x7F) + s[(at + 1)..];
            default: return s[..at];
        }
    }

    static readonly string[] TextBits = ["{", "}", "[", "]", ",", ":", "\"", "\\", "\\u", "\\ud800", "null", "-", "1e400", "0x1", "/*", "//", "\n", "\u00e9", "\U0001F600"];

    string MutateTree(string json)
    {
        JsonNode? root;
        // Text broken by an earlier round no longer parses, so it gets another text edit instead.
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return MutateText(json); }
        if (root == null) return json;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var target = nodes[rng.Next(nodes.Count)];
        switch (rng.Next(6))
        {
            case 0:  // replace a value
                // The root has no parent to replace it in, so the variable itself is reassigned,
                // possibly to null.
                if (target.Parent != null) Replace(target, RandomValue(root));
                else root = RandomValue(root);
                break;
            case 1:  // drop it
                Remove(target);
                break;
            case 2:  // copy it beside itself (a repeated block, command or key)
                // A node can have only one parent, hence the clone. In an object the copy goes
                // under the same key, which changes nothing, or under a new one such as "blocks2".
                if (target.Parent is JsonArray a) a.Insert(a.IndexOf(target), target.DeepClone());
                else if (target.Parent is JsonObject o) o[target.GetPropertyName() + (rng.Next(2) == 0 ? "" : "2")] = target.DeepClone();
                break;
            case 3:  // rename a key
                if (target.Parent is JsonObject po)
                {
                    string name = target.GetPropertyName();
                    // Removing first detaches the node; assigning it while it still has a parent
                    // would throw. If the picked key already exists, its value is overwritten.
                    po.Remove(name);
                    po[Pick(Keys)] = target;
                }
                break;
            case 4:  // put a value where another was (a block name into a command, a command into a block ...)
                var other = nodes[rng.Next(nodes.Count)];
                // Cloning before replacing lets other be an ancestor or descendant of target
                // without creating a cycle.
                if (target.Parent != null && other != target) Replace(target, other.DeepClone());
                break;
            default:  // grow a container
                if (target is JsonArray arr) arr.Add(RandomValue(root));
                else if (target is JsonObject obj) obj[Pick(Keys)] = RandomValue(root);
                break;
        }
        return root?.ToJsonString() ?? "null";
    }

    /// <summary>
    /// Used both as property names and, in RandomValue, as string values. "Name" and "TYPE" differ
    /// from other entries only in case.
    /// </summary>
    static readonly string[] Keys = ["name", "type", "commands", "blocks", "variables", "characters", "start", "flowchart", "value", "variable", "targetBlock",
        "callMode", "storyText", "character", "portrait", "stage", "display", "duration", "compareOperator", "setOperator", "id", "portraits", "face", "color",
        "conversationText", "setSayDialog", "waitForClick", "$comment", "text", "interactable", "Name", "TYPE"];

    /// <summary>
    /// Returns null or a node without a parent, so callers can attach the result directly.
    /// </summary>
    JsonNode? RandomValue(JsonNode root)
    {
        switch (rng.Next(14))
        {
            case 0: return null;
            case 1: return JsonValue.Create(rng.Next(2) == 0);
            case 2: return JsonValue.Create(rng.Next(-3, 1000));
            // Values at numeric edges: 1e39 is beyond the range of float, 2147483648 is one above
            // the largest int, and 1e-50 becomes zero as a float.
            case 3: return JsonValue.Create(Pick([1e39, -1e39, 1.5, 2147483648.0, -0.0, 1e-50]));
            case 4: return JsonValue.Create(Pick(Keys));
            case 5: return JsonValue.Create("$" + Pick(["playerName", "error", "menus", "nameAction", "nope", ""]));
            case 6: return JsonValue.Create("@" + Pick(["stage", "dialog", "menu", "video", "nope"]));
            case 7: return JsonValue.Create(Pick(["Say", "Call", "If", "Else", "End", "Menu", "WaitTime", "SetVariable", "ControlStage", "Portrait", "FadeSprite", "Conversation", "WaitForMenu", "Command", "Nope"]));
            case 8: return JsonValue.Create(Pick(["Stop", "Continue", "WaitUntilFinished", "Show", "Hide", "Left", "99", "-1", "", "#ff0000", "#12", "Start", "Name"]));
            case 9: return new JsonArray();
            case 10: return new JsonObject();
            // Type and value are drawn independently, so they often disagree. The recursion
            // happens once in 14 draws and therefore ends quickly.
            case 11: return new JsonObject { ["type"] = Pick(["string", "integer", "boolean", "float", "list"]), ["value"] = RandomValue(root) };
            case 12: return JsonValue.Create(new string('x', rng.Next(1, 200)));
            default:
                var nodes = new List<JsonNode>();
                Collect(root, nodes);
                // May clone the whole document into itself.
                return nodes[rng.Next(nodes.Count)].DeepClone();
        }
    }

    T Pick<T>(T[] items) => items[rng.Next(items.Length)];

    static void Collect(JsonNode node, List<JsonNode> into)
    {
        // The node itself comes first, so the list is never empty. JSON nulls are left out and
        // thus never become targets.
        into.Add(node);
        if (node is JsonObject o) { foreach (var p in o) if (p.Value != null) Collect(p.Value, into); }
        else if (node is JsonArray a) { foreach (var x in a) if (x != null) Collect(x, into); }
    }

    static void Replace(JsonNode target, JsonNode? with)
    {
        // Does nothing for a root, which has no parent; the same holds in Remove.
        switch (target.Parent)
        {
            case JsonArray a: a[a.IndexOf(target)] = with; break;
            case JsonObject o: o[target.GetPropertyName()] = with; break;
        }
    }

    static void Remove(JsonNode target)
    {
        switch (target.Parent)
        {
            case JsonArray a: a.Remove(target); break;
            case JsonObject o: o.Remove(target.GetPropertyName()); break;
        }
    }

    // ---- seeds ----------------------------------------------------------------------------

    static IEnumerable<string> PortraitNames(string json)
    {
        JsonNode? root;
        // Unparseable text yields no names instead of failing.
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { yield break; }
        if (root?["characters"] is not JsonArray chars) yield break;
        foreach (var c in chars)
            if (c?["portraits"] is JsonArray ps)
                foreach (var p in ps)
                    if (p is JsonValue v && v.TryGetValue(out string? name)) yield return name;
    }

    // The shell's story commands are the engine's under another name; the game's own are left out.
    static string? EngineOnly(string json)
    {
        var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (root?["blocks"] is not JsonArray blocks) return null;
        foreach (var b in blocks)
        {
            if (b?["commands"] is not JsonArray commands) continue;
            // Runs backwards so that RemoveAt does not shift commands still to be visited.
            for (int i = commands.Count - 1; i >= 0; i--)
            {
                if (commands[i]?["type"] is not JsonValue tv || !tv.TryGetValue(out string? type)) continue;
                // For example, "CustomSay" becomes "Say", which is kept only if the loader finds
                // it in the assembly that defines Command.
                string plain = type.StartsWith("Custom", StringComparison.Ordinal) ? type["Custom".Length..] : type;
                if (FlowchartLoader.FindCommandType(plain) is { } t && t.Assembly == typeof(Command).Assembly) commands[i]!["type"] = plain;
                else commands.RemoveAt(i);
            }
        }
        // The default encoder would turn é into an escape sequence; this one keeps such characters
        // raw, so text edits can hit them directly.
        return root.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
