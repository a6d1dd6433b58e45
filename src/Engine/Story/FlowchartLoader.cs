/*
 * Turns a JSON text into a Flowchart on a new SceneObject, in two steps around a private Plan.
 * Load parses the text and calls Read, which gathers problems and stores variables, characters,
 * blocks and commands in the plan's fields. Only when the problem list is empty does Load call
 * Build, which makes the objects from those fields. Check and Convert are a pair: Check judges a
 * command setting during Read, and Convert later turns the same JSON value into a field value,
 * relying on that verdict. Command types come from a static table, so classes from other
 * assemblies must be registered before Load needs them.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine.Story;

/// <summary>A flowchart file that was refused: every problem found, each with the file, the path inside it and the reason.</summary>
public sealed class FlowchartFormatException(string file, IReadOnlyList<FlowchartProblem> problems)
    : Exception($"{file}: flowchart refused: " + string.Join("; ", problems.Select(p => p.ToString())))
{
    public string File { get; } = file;
    /// <summary>
    /// Holds the list that was passed in, not a copy, while the message text was joined once at
    /// construction; entries added later would show here but not in the message.
    /// </summary>
    public IReadOnlyList<FlowchartProblem> Problems { get; } = problems;
}

/// <summary>
/// Path starts at the root "$" and counts from zero, so the third command of the first block is
/// "$.blocks[0].commands[2]". A JSON syntax error has no such place and carries "line N" instead.
/// </summary>
public readonly record struct FlowchartProblem(string Path, string Reason)
{
    public override string ToString() => $"{Path}: {Reason}";
}

/// <summary>What a loaded flowchart may refer to outside itself.</summary>
public sealed class FlowchartContext
{
    /// <summary>Scene components and objects the file names as "@name" (stage, say dialog, video player ...).</summary>
    public Dictionary<string, object> Bindings { get; } = new(StringComparer.Ordinal);

    /// <summary>Finds a portrait sprite by the name the file uses; null when there is none.</summary>
    public Func<string, Sprite?>? Sprites { get; set; }

    /// <summary>The component made for each character (a subclass of <see cref="Character"/>).</summary>
    public Type CharacterType { get; set; } = typeof(Character);

    /// <summary>The parent of the flowchart's object, or null for a root object.</summary>
    public SceneObject? Parent { get; set; }
}

/// <summary>
/// Reads flowcharts from readable JSON (the schema is in docs/shell.md). The whole file is
/// checked before anything is made, so a bad file is refused with every problem and never
/// half-builds a story.
/// </summary>
public static class FlowchartLoader
{
    /// <summary>
    /// Each type is entered twice, under its short and its full name, and lookup is case-sensitive.
    /// The dictionary is shared by all loads and is not thread-safe by itself, so every access
    /// locks it.
    /// </summary>
    static readonly Dictionary<string, Type> commandTypes = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs once, before the first use of the class and after the dictionary above is created, so
    /// the commands that live beside Command need no registration call.
    /// </summary>
    static FlowchartLoader() => RegisterCommands(typeof(Command).Assembly);

    /// <summary>Makes every concrete command class of <paramref name="assembly"/> available by its short and full name.</summary>
    public static void RegisterCommands(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
            if (!t.IsAbstract && typeof(Command).IsAssignableFrom(t)) RegisterCommand(t);
    }

    public static void RegisterCommand(Type type)
    {
        // Nesting and Build both create an instance of a registered type and cast it to Command,
        // so an abstract or unrelated type has to be turned away here.
        if (!typeof(Command).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type.FullName} is not a concrete command.", nameof(type));
        lock (commandTypes)
        {
            // Assignment rather than Add lets a type be registered again. When two types share a
            // short name the later one takes it, and the earlier one is then reached by its full
            // name.
            commandTypes[type.Name] = type;
            commandTypes[type.FullName!] = type;
        }
    }

    public static Type? FindCommandType(string name)
    {
        lock (commandTypes) return commandTypes.GetValueOrDefault(name);
    }

    /// <summary>Parses, checks and builds; throws <see cref="FlowchartFormatException"/> for a bad file (nothing is made then).</summary>
    public static Flowchart Load(string json, string file, FlowchartContext? context = null)
    {
        context ??= new FlowchartContext();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FlowchartFormatException(file, [new FlowchartProblem($"line {(e.LineNumber ?? 0) + 1}", "not valid JSON: " + e.Message)]);
        }
        catch (ArgumentException e)
        {
            // A text cut inside a surrogate pair cannot be read as JSON at all.
            throw new FlowchartFormatException(file, [new FlowchartProblem("$", "not valid text: " + e.Message)]);
        }
        using (doc)
        {
            var plan = new Plan(file, context);
            try
            {
                plan.Read(doc.RootElement);
            }
            catch (Exception e)
            {
                // The checks above are meant to leave nothing to throw; should one still, the file is refused all the same.
                plan.Problems.Add(new FlowchartProblem("$", $"{LoaderFault}{e.GetType().Name}: {e.Message}"));
            }
            if (plan.Problems.Count > 0) throw new FlowchartFormatException(file, plan.Problems);
            try
            {
                // Stays inside the using block, and only a plan without problems gets here, which
                // is the condition Convert depends on.
                return plan.Build();
            }
            catch (Exception e)
            {
                // Wrapped so that callers meet the same exception type as for a refused file. The
                // place is just "$" because a failure in Build is not tied to a path.
                throw new FlowchartFormatException(file, [new FlowchartProblem("$", $"the flowchart could not be built: {e.GetType().Name}: {e.Message}")]);
            }
        }
    }

    /// <summary>How a refusal begins whose cause the checks did not foresee (a fault of the loader, not only of the file).</summary>
    public const string LoaderFault = "the loader failed: ";

    /// <summary>The checked content of a file, turned into objects only when it has no problem.</summary>
    sealed class Plan(string file, FlowchartContext context)
    {
        /// <summary>
        /// Problems are gathered rather than thrown, so one load can report many. Load reads this
        /// list after Read to decide whether Build may run.
        /// </summary>
        public readonly List<FlowchartProblem> Problems = new();
        string name = "";
        /// <summary>
        /// Stays null when the file gives no start block; LoadAndRun then falls back to the first
        /// block.
        /// </summary>
        string? start;
        readonly Dictionary<string, Variable> variables = new(StringComparer.Ordinal);
        readonly List<(string Id, string Display, Color Color, FacingDirection Face, List<Sprite> Portraits)> characters = new();
        /// <summary>
        /// Holds the same ids as the characters list, for the duplicate test and for quick lookup
        /// when a command names a character.
        /// </summary>
        readonly HashSet<string> characterIds = new(StringComparer.Ordinal);
        /// <summary>
        /// Build creates blocks in this order and matches them to their commands by index, so the
        /// order of the file is kept.
        /// </summary>
        readonly List<(string Name, List<(Type Type, List<(FieldInfo Field, JsonElement Value, string Path)> Fields)> Commands)> blocks = new();

        void Problem(string path, string reason) => Problems.Add(new FlowchartProblem(path, reason));

        /// <summary>
        /// The order matters: variables and characters are read before blocks, because Check looks
        /// up their names while the commands are read. Most problems do not stop the pass; a root
        /// that is no object, or missing blocks, end it early because the later steps have nothing
        /// to work on.
        /// </summary>
        public void Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) { Problem("$", "the file must hold one object"); return; }
            foreach (var p in root.EnumerateObject())
                if (Key(p, "$") is { } key && key is not ("flowchart" or "start" or "variables" or "characters" or "blocks" or "$comment"))
                    Problem("$." + key, "unknown key");

            if (!Prop(root, "flowchart", out var n) || Str(n) is not { Length: > 0 } flowchartName)
                Problem("$.flowchart", "a non-empty name is required");
            else name = flowchartName;

            if (Prop(root, "variables", out var vars)) ReadVariables(vars);
            if (Prop(root, "characters", out var chars)) ReadCharacters(chars);

            if (!Prop(root, "blocks", out var bl) || bl.ValueKind != JsonValueKind.Array || bl.GetArrayLength() == 0)
            {
                Problem("$.blocks", "at least one block is required");
                return;
            }
            // Names first, so commands may call blocks defined after them.
            var blockNames = new HashSet<string>(StringComparer.Ordinal);
            // One entry per array element, null included for a bad one, so that the second loop
            // can find each block's name by the same index.
            var names = new List<string?>();
            int bi = 0;
            foreach (var b in bl.EnumerateArray())
            {
                string path = $"$.blocks[{bi++}]";
                string? blockName = b.ValueKind == JsonValueKind.Object && Prop(b, "name", out var bn) ? Str(bn) : null;
                names.Add(blockName);
                if (b.ValueKind != JsonValueKind.Object) Problem(path, "a block must be an object");
                else if (string.IsNullOrEmpty(blockName)) Problem(path + ".name", "a block needs a non-empty name");
                else if (!blockNames.Add(blockName)) Problem(path + ".name", $"block name {blockName} is used twice");
            }
            bi = 0;
            foreach (var b in bl.EnumerateArray())
            {
                string path = $"$.blocks[{bi}]";
                // The index moves on before the skip below; otherwise a non-object element would
                // shift the names of the blocks after it.
                string? blockName = names[bi++];
                if (b.ValueKind != JsonValueKind.Object) continue;
                // A block with a missing or repeated name is still read, so the problems in its
                // commands are reported in the same run.
                ReadBlock(b, path, blockName ?? "", blockNames);
            }

            if (Prop(root, "start", out var st))
            {
                string? startName = Str(st);
                if (startName == null) Problem("$.start", "must be a block name");
                else if (!blockNames.Contains(startName)) Problem("$.start", $"no block named {startName}");
                else start = startName;
            }
        }

        void ReadVariables(JsonElement vars)
        {
            if (vars.ValueKind != JsonValueKind.Object) { Problem("$.variables", "must be an object of name to {type, value}"); return; }
            foreach (var v in vars.EnumerateObject())
            {
                if (Key(v, "$.variables") is not { } key) continue;
                string path = "$.variables." + key;
                var def = v.Value;
                if (variables.ContainsKey(key)) { Problem(path, $"variable {key} is given twice"); continue; }
                // ValueKind is tested first because Prop may only be asked of an object.
                if (def.ValueKind != JsonValueKind.Object || !Prop(def, "type", out var t) || Str(t) is not { } type)
                {
                    Problem(path, "needs a type: string, integer, boolean or float");
                    continue;
                }
                Prop(def, "value", out var val);
                // A missing "value" leaves the element Undefined and the variable gets its type's
                // default. An explicit null counts as given, and is therefore refused by each type
                // below.
                bool has = val.ValueKind != JsonValueKind.Undefined;
                switch (type)
                {
                    case "string":
                        if (has && Str(val) == null) Problem(path + ".value", "must be a text");
                        else variables.Add(key, new StringVariable(key, has ? Str(val) : ""));
                        break;
                    case "integer":
                        // TryGetInt32 refuses fractions and overflow, so 1.5 and 2147483648 are
                        // both problems. As in the other cases, a refused variable is not added,
                        // and commands that name it are then reported too.
                        if (has && (val.ValueKind != JsonValueKind.Number || !val.TryGetInt32(out _))) Problem(path + ".value", "must be a 32-bit integer");
                        else variables.Add(key, new IntegerVariable(key, has ? val.GetInt32() : 0));
                        break;
                    case "boolean":
                        if (has && val.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) Problem(path + ".value", "must be true or false");
                        else variables.Add(key, new BooleanVariable(key, has && val.GetBoolean()));
                        break;
                    case "float":
                        if (has && !IsFloat(val)) Problem(path + ".value", "must be a number");
                        else variables.Add(key, new FloatVariable(key, has ? val.GetSingle() : 0));
                        break;
                    default:
                        Problem(path + ".type", $"unknown variable type {type}");
                        break;
                }
            }
        }

        void ReadCharacters(JsonElement chars)
        {
            if (chars.ValueKind != JsonValueKind.Array) { Problem("$.characters", "must be an array"); return; }
            int i = 0;
            foreach (var c in chars.EnumerateArray())
            {
                string path = $"$.characters[{i++}]";
                if (c.ValueKind != JsonValueKind.Object) { Problem(path, "must be an object"); continue; }
                string? id = Text(c, "id", path, required: true);
                // The display name falls back to the id. A "name" that is present but empty is a
                // problem of its own, reported by Text.
                string display = Text(c, "name", path, required: false) ?? id ?? "";
                var color = Color.White;
                if (Prop(c, "color", out var col) && !TryColor(col, out color)) Problem(path + ".color", "must be a colour \"#rrggbb\" or \"#rrggbbaa\"");
                var face = FacingDirection.None;
                if (Prop(c, "face", out var f))
                {
                    if (TryEnum(typeof(FacingDirection), f, out var parsed)) face = (FacingDirection)parsed!;
                    else Problem(path + ".face", "must be none, left or right");
                }
                var sprites = new List<Sprite>();
                if (Prop(c, "portraits", out var ps))
                {
                    if (ps.ValueKind != JsonValueKind.Array) Problem(path + ".portraits", "must be an array of portrait names");
                    else
                    {
                        int k = 0;
                        foreach (var p in ps.EnumerateArray())
                        {
                            string pp = $"{path}.portraits[{k++}]";
                            string? spriteName = Str(p);
                            // Without a Sprites function no portrait can be found, so every name
                            // listed is reported as missing.
                            var sprite = spriteName != null ? context.Sprites?.Invoke(spriteName) : null;
                            if (sprite == null) Problem(pp, spriteName != null ? $"no portrait sprite {spriteName}" : "must be a portrait name");
                            else sprites.Add(sprite);
                        }
                    }
                }
                // Comes after the other checks so that a character without an id still has its
                // colour, face and portraits examined.
                if (id == null) continue;
                if (!characterIds.Add(id)) Problem(path + ".id", $"character id {id} is used twice");
                else characters.Add((id, display, color, face, sprites));
            }
        }

        string? Text(JsonElement o, string key, string path, bool required)
        {
            if (!Prop(o, key, out var v))
            {
                if (required) Problem($"{path}.{key}", "is required");
                return null;
            }
            // An empty text is refused even for an optional key; only leaving the key out is
            // accepted without a problem.
            if (Str(v) is not { Length: > 0 } text) { Problem($"{path}.{key}", "must be a non-empty text"); return null; }
            return text;
        }

        void ReadBlock(JsonElement b, string path, string blockName, HashSet<string> blockNames)
        {
            var commands = new List<(Type, List<(FieldInfo, JsonElement, string)>)>();
            // Stored before it is filled: the list is shared by reference, so commands added below
            // appear in the plan, and a block that returns early still exists.
            blocks.Add((blockName, commands));
            if (!Prop(b, "commands", out var cs)) return;  // an empty block is allowed
            if (cs.ValueKind != JsonValueKind.Array) { Problem(path + ".commands", "must be an array"); return; }
            // The depth counts open runs within this block alone, so a run cannot begin in one
            // block and end in another.
            int ci = 0, depth = 0;
            foreach (var c in cs.EnumerateArray())
            {
                string cp = $"{path}.commands[{ci++}]";
                if (c.ValueKind != JsonValueKind.Object || !Prop(c, "type", out var t) || Str(t) is not { } typeName)
                {
                    Problem(cp + ".type", "a command needs a type");
                    continue;
                }
                var type = FindCommandType(typeName);
                // A skipped command does not change the depth, so an unknown opening command can
                // also lead to a "closes nothing" problem at its closing one.
                if (type == null) { Problem(cp + ".type", $"unknown command type {typeName}"); continue; }
                var (opens, closes) = Nesting(type);
                // Closing is counted before opening, so a command that does both inside one open
                // run takes the depth from 1 to 0 and back to 1. Such a command with nothing open
                // gives -1 and is reported.
                if (closes) depth--;
                // Resetting to zero keeps one stray closing command from making the later,
                // well-formed runs look wrong.
                if (depth < 0) { Problem(cp, $"{type.Name} closes nothing"); depth = 0; }
                if (opens) depth++;
                var fields = new List<(FieldInfo, JsonElement, string)>();
                foreach (var p in c.EnumerateObject())
                {
                    if (Key(p, cp) is not { } key || key is "type" or "$comment") continue;
                    var field = FindField(type, key);
                    if (field == null) { Problem($"{cp}.{key}", $"{type.Name} has no setting {key}"); continue; }
                    // The value is cloned so that the plan does not depend on the parsed document
                    // staying open. A setting given twice is stored twice, and the later one wins
                    // when Build sets the fields in order.
                    if (Check(field.FieldType, p.Value, $"{cp}.{key}", blockNames)) fields.Add((field, p.Value.Clone(), $"{cp}.{key}"));
                }
                commands.Add((type, fields));
            }
            // A positive depth is the only case left, since a negative one was reset above.
            if (depth != 0) Problem(path + ".commands", "an if or else is not closed by an end");
        }

        /// <summary>
        /// Static and shared between plans, hence the lock in Nesting. The answer is kept per type,
        /// so it must not vary between instances.
        /// </summary>
        static readonly Dictionary<Type, (bool Opens, bool Closes)> nesting = new();

        // Whether a command type opens or closes a nested run, asked of a bare instance (once per type).
        static (bool Opens, bool Closes) Nesting(Type type)
        {
            lock (nesting)
            {
                if (nesting.TryGetValue(type, out var known)) return known;
                // No constructor or field initialiser runs on this instance, so a command's
                // OpenBlock and CloseBlock must give their answer without relying on any field
                // having been set.
                var probe = (Command)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
                return nesting[type] = (probe.OpenBlock, probe.CloseBlock);
            }
        }

        // The text of a JSON string, or null for any other value or a text that is not valid UTF-16 (a lone surrogate).
        static string? Str(JsonElement v)
        {
            if (v.ValueKind != JsonValueKind.String) return null;
            try { return v.GetString(); }
            catch (InvalidOperationException) { return null; }
        }

        /// <summary>
        /// The same bad key can make many lookups fail, so Prop reports it once for the whole plan.
        /// </summary>
        bool badKeyReported;

        // A key's value; an object that holds a key that is not valid UTF-16 cannot be read, and the file is refused for it.
        bool Prop(JsonElement o, string key, out JsonElement value)
        {
            // TryGetProperty throws the same exception type for an element that is not an object,
            // so callers must test ValueKind first or the wrong reason is reported. Of repeated
            // keys, the last one is returned.
            try { return o.TryGetProperty(key, out value); }
            catch (InvalidOperationException)
            {
                if (!badKeyReported) Problem("$", "holds a key that is not valid text (a lone surrogate)");
                badKeyReported = true;
                value = default;
                return false;
            }
        }

        // The name of a key, or null (and a problem) for a name that is not valid UTF-16.
        string? Key(JsonProperty p, string path)
        {
            try { return p.Name; }
            catch (InvalidOperationException)
            {
                Problem(path, "holds a key that is not valid text (a lone surrogate)");
                return null;
            }
        }

        /// <summary>
        /// The finite test is needed because a number too large for a float, such as 1e40, can be
        /// read as infinity without TryGetSingle failing.
        /// </summary>
        static bool IsFloat(JsonElement v) => v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f);

        // A named member of the enum (numbers and undefined values are refused).
        static bool TryEnum(Type enumType, JsonElement v, out object? value)
        {
            value = null;
            // Enum.TryParse also accepts digits, so "1" would pass without the test for a leading
            // letter.
            if (Str(v) is not { Length: > 0 } text || !char.IsLetter(text[0])) return false;
            // Names match without regard to case. TryParse also accepts lists such as "A, B", and
            // IsDefined refuses those whose combined value is not itself a member.
            if (!Enum.TryParse(enumType, text, true, out value) || !Enum.IsDefined(enumType, value!)) { value = null; return false; }
            return true;
        }

        static FieldInfo? FindField(Type type, string key)
        {
            // Walks from the command's class up to, but not including, Command, so the base
            // class's own fields cannot be set from a file. DeclaredOnly with this walk is needed
            // because GetFields does not return the private fields of base classes; on equal names
            // the most derived field wins.
            for (var t = type; t != null && t != typeof(Command); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly && !f.Name.Contains('<') && string.Equals(f.Name, key, StringComparison.OrdinalIgnoreCase)) return f;
            return null;
        }

        /// <summary>
        /// Accepts "$speed" or {"variable": "speed"}; both look up the key "speed". Null stands for
        /// a wrong form as well as for an unknown name.
        /// </summary>
        Variable? VariableRef(JsonElement v)
        {
            string? key = Str(v) is { } s ? (s.StartsWith('$') ? s[1..] : null)
                : v.ValueKind == JsonValueKind.Object && Prop(v, "variable", out var k) ? Str(k) : null;
            return key == null ? null : variables.GetValueOrDefault(key);
        }

        /// <summary>
        /// Picks the rule by the field's declared type and adds at most one problem. A newly
        /// supported type needs a branch both here and in Convert, whose last line treats whatever
        /// is left as a scene binding.
        /// </summary>
        bool Check(Type ft, JsonElement v, string path, HashSet<string> blockNames)
        {
            string? reason = null;
            // Text is the one setting type that may be null in the file; Convert passes that null
            // on to the field.
            if (ft == typeof(string)) { if (v.ValueKind != JsonValueKind.Null && Str(v) == null) reason = "must be a text"; }
            else if (ft == typeof(int)) { if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out _)) reason = "must be a 32-bit integer"; }
            else if (ft == typeof(float)) { if (!IsFloat(v)) reason = "must be a number"; }
            else if (ft == typeof(bool)) { if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) reason = "must be true or false"; }
            else if (ft.IsEnum) { if (!TryEnum(ft, v, out _)) reason = $"must be one of {string.Join(", ", Enum.GetNames(ft))}"; }
            else if (ft == typeof(Color) || ft == typeof(ColorData)) { if (!TryColor(v, out _)) reason = "must be a colour \"#rrggbb\" or \"#rrggbbaa\""; }
            else if (typeof(Variable).IsAssignableFrom(ft))
            {
                var found = VariableRef(v);
                if (found == null) reason = "must name a variable of the flowchart (\"$name\")";
                else if (!ft.IsInstanceOfType(found)) reason = $"variable {found.Key} is not a {ft.Name}";
            }
            else if (ft == typeof(FloatData))
            {
                if (!IsFloat(v) && VariableRef(v) is not FloatVariable) reason = "must be a number or a float variable";
            }
            else if (ft == typeof(StringDataMulti))
            {
                // Any JSON string counts as literal text here, so "$name" is shown as written, and
                // only the object form refers to a variable. FloatData differs: there "$name" does
                // refer to one.
                if (Str(v) == null && VariableRef(v) is not StringVariable) reason = "must be a text or {\"variable\": name} of a text variable";
            }
            else if (ft == typeof(Block)) { if (Str(v) is not { } b || !blockNames.Contains(b)) reason = "must name a block of the flowchart"; }
            else if (typeof(Character).IsAssignableFrom(ft))
            {
                if (Str(v) is not { } c || !characterIds.Contains(c)) reason = "must name a character of the flowchart";
                else if (!ft.IsAssignableFrom(context.CharacterType)) reason = $"the flowchart's characters are not {ft.Name}s";
            }
            else if (ft == typeof(Sprite)) { if (Str(v) is not { } sp || context.Sprites?.Invoke(sp) == null) reason = "must name a portrait sprite"; }
            else if (typeof(EngineObject).IsAssignableFrom(ft))
            {
                // This broad test follows the ones for variables, blocks, characters and sprites,
                // so a type that also matches one of those is resolved by its own rule and not as
                // a binding.
                string? binding = Str(v);
                if (binding == null || !binding.StartsWith('@')) reason = "must name a scene binding (\"@name\")";
                else if (!context.Bindings.TryGetValue(binding[1..], out var bound)) reason = $"no scene binding {binding}";
                else if (!ft.IsInstanceOfType(bound)) reason = $"binding {binding} is a {bound.GetType().Name}, not a {ft.Name}";
            }
            else reason = $"settings of type {ft.Name} cannot be given in a file";
            if (reason != null) Problem(path, reason);
            return reason == null;
        }

        static bool TryColor(JsonElement v, out Color color)
        {
            color = Color.White;
            if (Str(v) is not { } s) return false;
            if (s.Length is not (7 or 9) || s[0] != '#' || !uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x)) return false;
            // The short form has no alpha, so the value is shifted up and made opaque: "#FF8000"
            // becomes FF8000FF, which gives red 1, green 128/255, blue 0 and alpha 1.
            if (s.Length == 7) x = (x << 8) | 0xFF;
            color = new Color(((x >> 24) & 0xFF) / 255f, ((x >> 16) & 0xFF) / 255f, ((x >> 8) & 0xFF) / 255f, (x & 0xFF) / 255f);
            return true;
        }

        /// <summary>
        /// Call only after Read has left Problems empty. The flowchart and its commands become
        /// components of one object, and each character gets a child object, so destroying the root
        /// is enough to undo a failed build.
        /// </summary>
        public Flowchart Build()
        {
            var go = new SceneObject(name);
            // The layer is copied from the parent here and handed on to each character's object
            // below.
            if (context.Parent != null) { go.SetParent(context.Parent); go.Layer = context.Parent.Layer; }
            try
            {
                var flowchart = go.AddComponent<Flowchart>();
                flowchart.FlowchartName = name;
                flowchart.SourceName = file;
                foreach (var v in variables.Values) flowchart.AddVariable(v);
                var chars = new Dictionary<string, Character>(StringComparer.Ordinal);
                foreach (var c in characters)
                {
                    var co = new SceneObject(c.Id) { Layer = go.Layer };
                    co.SetParent(go);
                    var ch = (Character)co.AddComponent(context.CharacterType);
                    ch.Setup(c.Display, c.Color, c.Portraits, c.Face);
                    chars[c.Id] = ch;
                }
                // Every block exists before the first command is filled in, so a command may point
                // to a later block, or to its own. Variables and characters are made earlier for
                // the same reason.
                var made = blocks.Select(b => flowchart.CreateBlock(b.Name)).ToList();
                for (int i = 0; i < blocks.Count; i++)
                {
                    foreach (var (type, fields) in blocks[i].Commands)
                    {
                        var cmd = (Command)go.AddComponent(type);
                        cmd.ItemId = flowchart.NextItemId();
                        // Fields are set before the command is added to its block. Fields the file
                        // does not mention keep the value the new component already had.
                        foreach (var (field, value, _) in fields)
                            field.SetValue(cmd, Convert(field.FieldType, value, flowchart, chars));
                        made[i].AddCommand(cmd);
                    }
                }
                flowchart.StartBlockName = start;
                return flowchart;
            }
            catch
            {
                EngineObject.Destroy(go);
                throw;
            }
        }

        /// <summary>
        /// Tests the types in the same order as Check and does not repeat its checks, so a value
        /// that Check has not accepted may throw here or give a wrong result.
        /// </summary>
        object? Convert(Type ft, JsonElement v, Flowchart flowchart, Dictionary<string, Character> chars)
        {
            if (ft == typeof(string)) return v.ValueKind == JsonValueKind.Null ? null : v.GetString();
            if (ft == typeof(int)) return v.GetInt32();
            if (ft == typeof(float)) return v.GetSingle();
            if (ft == typeof(bool)) return v.GetBoolean();
            if (ft.IsEnum) { TryEnum(ft, v, out var e); return e; }
            if (ft == typeof(Color)) { TryColor(v, out var c); return c; }
            if (ft == typeof(ColorData)) { TryColor(v, out var c); return new ColorData(c); }
            // The plan's variable serves only for its key; the reference stored in the command is
            // the one the flowchart returns for that key.
            if (typeof(Variable).IsAssignableFrom(ft)) return flowchart.GetVariable(VariableRef(v)!.Key);
            if (ft == typeof(FloatData))
                return v.ValueKind == JsonValueKind.Number ? new FloatData(v.GetSingle()) : new FloatData { FloatRef = flowchart.GetVariable<FloatVariable>(VariableRef(v)!.Key) };
            if (ft == typeof(StringDataMulti))
                return v.ValueKind == JsonValueKind.String ? new StringDataMulti(v.GetString()) : new StringDataMulti { StringRef = flowchart.GetVariable<StringVariable>(VariableRef(v)!.Key) };
            if (ft == typeof(Block)) return flowchart.FindBlock(v.GetString());
            if (typeof(Character).IsAssignableFrom(ft)) return chars[v.GetString()!];
            if (ft == typeof(Sprite)) return context.Sprites!(v.GetString()!);
            return context.Bindings[v.GetString()![1..]];
        }
    }

    /// <summary>Loads and starts the file's start block (or its first block).</summary>
    public static Flowchart LoadAndRun(string json, string file, FlowchartContext? context = null)
    {
        var f = Load(json, file, context);
        // Read refuses a file without blocks, so the fallback has a first block to take.
        // Exceptions from running the block reach the caller as they are, without Load's wrapping.
        f.ExecuteBlock(f.StartBlockName ?? f.Blocks[0].BlockName);
        return f;
    }
}
