using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine.Story;

/// <summary>A flowchart file that was refused: every problem found, each with the file, the path inside it and the reason.</summary>
public sealed class FlowchartFormatException(string file, IReadOnlyList<FlowchartProblem> problems)
    : Exception($"{file}: flowchart refused: " + string.Join("; ", problems.Select(p => p.ToString())))
{
    public string File { get; } = file;
    public IReadOnlyList<FlowchartProblem> Problems { get; } = problems;
}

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
    static readonly Dictionary<string, Type> commandTypes = new(StringComparer.Ordinal);

    static FlowchartLoader() => RegisterCommands(typeof(Command).Assembly);

    /// <summary>Makes every concrete command class of <paramref name="assembly"/> available by its short and full name.</summary>
    public static void RegisterCommands(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
            if (!t.IsAbstract && typeof(Command).IsAssignableFrom(t)) RegisterCommand(t);
    }

    public static void RegisterCommand(Type type)
    {
        if (!typeof(Command).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type.FullName} is not a concrete command.", nameof(type));
        lock (commandTypes)
        {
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
        using (doc)
        {
            var plan = new Plan(file, context);
            plan.Read(doc.RootElement);
            if (plan.Problems.Count > 0) throw new FlowchartFormatException(file, plan.Problems);
            return plan.Build();
        }
    }

    /// <summary>The checked content of a file, turned into objects only when it has no problem.</summary>
    sealed class Plan(string file, FlowchartContext context)
    {
        public readonly List<FlowchartProblem> Problems = new();
        string name = "";
        string? start;
        readonly List<Variable> variables = new();
        readonly List<(string Id, string Display, Color Color, FacingDirection Face, List<Sprite> Portraits)> characters = new();
        readonly List<(string Name, List<(Type Type, List<(FieldInfo Field, JsonElement Value, string Path)> Fields)> Commands)> blocks = new();

        void Problem(string path, string reason) => Problems.Add(new FlowchartProblem(path, reason));

        public void Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) { Problem("$", "the file must hold one object"); return; }
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("flowchart" or "start" or "variables" or "characters" or "blocks" or "$comment"))
                    Problem("$." + p.Name, "unknown key");

            if (!root.TryGetProperty("flowchart", out var n) || n.ValueKind != JsonValueKind.String || n.GetString()!.Length == 0)
                Problem("$.flowchart", "a non-empty name is required");
            else name = n.GetString()!;

            if (root.TryGetProperty("variables", out var vars)) ReadVariables(vars);
            if (root.TryGetProperty("characters", out var chars)) ReadCharacters(chars);

            if (!root.TryGetProperty("blocks", out var bl) || bl.ValueKind != JsonValueKind.Array || bl.GetArrayLength() == 0)
            {
                Problem("$.blocks", "at least one block is required");
                return;
            }
            // Names first, so commands may call blocks defined after them.
            var blockNames = new HashSet<string>(StringComparer.Ordinal);
            int bi = 0;
            foreach (var b in bl.EnumerateArray())
            {
                string path = $"$.blocks[{bi++}]";
                if (b.ValueKind != JsonValueKind.Object || !b.TryGetProperty("name", out var bn) || bn.ValueKind != JsonValueKind.String || bn.GetString()!.Length == 0)
                {
                    Problem(path + ".name", "a block needs a non-empty name");
                    continue;
                }
                if (!blockNames.Add(bn.GetString()!)) Problem(path + ".name", $"block name {bn.GetString()} is used twice");
            }
            bi = 0;
            foreach (var b in bl.EnumerateArray())
            {
                string path = $"$.blocks[{bi++}]";
                if (b.ValueKind != JsonValueKind.Object) continue;
                ReadBlock(b, path, blockNames);
            }

            if (root.TryGetProperty("start", out var st))
            {
                if (st.ValueKind != JsonValueKind.String) Problem("$.start", "must be a block name");
                else if (!blockNames.Contains(st.GetString()!)) Problem("$.start", $"no block named {st.GetString()}");
                else start = st.GetString();
            }
        }

        void ReadVariables(JsonElement vars)
        {
            if (vars.ValueKind != JsonValueKind.Object) { Problem("$.variables", "must be an object of name to {type, value}"); return; }
            foreach (var v in vars.EnumerateObject())
            {
                string path = "$.variables." + v.Name;
                var def = v.Value;
                if (def.ValueKind != JsonValueKind.Object || !def.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                {
                    Problem(path, "needs a type: string, integer, boolean or float");
                    continue;
                }
                def.TryGetProperty("value", out var val);
                bool has = val.ValueKind != JsonValueKind.Undefined;
                switch (t.GetString())
                {
                    case "string":
                        if (has && val.ValueKind != JsonValueKind.String) Problem(path + ".value", "must be a text");
                        else variables.Add(new StringVariable(v.Name, has ? val.GetString() : ""));
                        break;
                    case "integer":
                        if (has && (val.ValueKind != JsonValueKind.Number || !val.TryGetInt32(out _))) Problem(path + ".value", "must be a 32-bit integer");
                        else variables.Add(new IntegerVariable(v.Name, has ? val.GetInt32() : 0));
                        break;
                    case "boolean":
                        if (has && val.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) Problem(path + ".value", "must be true or false");
                        else variables.Add(new BooleanVariable(v.Name, has && val.GetBoolean()));
                        break;
                    case "float":
                        if (has && val.ValueKind != JsonValueKind.Number) Problem(path + ".value", "must be a number");
                        else variables.Add(new FloatVariable(v.Name, has ? val.GetSingle() : 0));
                        break;
                    default:
                        Problem(path + ".type", $"unknown variable type {t.GetString()}");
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
                string display = Text(c, "name", path, required: false) ?? id ?? "";
                var color = Color.White;
                if (c.TryGetProperty("color", out var col) && !TryColor(col, out color)) Problem(path + ".color", "must be a colour \"#rrggbb\" or \"#rrggbbaa\"");
                var face = FacingDirection.None;
                if (c.TryGetProperty("face", out var f) && (f.ValueKind != JsonValueKind.String || !Enum.TryParse(f.GetString(), true, out face)))
                    Problem(path + ".face", "must be none, left or right");
                var sprites = new List<Sprite>();
                if (c.TryGetProperty("portraits", out var ps))
                {
                    if (ps.ValueKind != JsonValueKind.Array) Problem(path + ".portraits", "must be an array of portrait names");
                    else
                    {
                        int k = 0;
                        foreach (var p in ps.EnumerateArray())
                        {
                            string pp = $"{path}.portraits[{k++}]";
                            var sprite = p.ValueKind == JsonValueKind.String ? context.Sprites?.Invoke(p.GetString()!) : null;
                            if (sprite == null) Problem(pp, p.ValueKind == JsonValueKind.String ? $"no portrait sprite {p.GetString()}" : "must be a portrait name");
                            else sprites.Add(sprite);
                        }
                    }
                }
                if (id == null) continue;
                if (characters.Any(x => x.Id == id)) Problem(path + ".id", $"character id {id} is used twice");
                characters.Add((id, display, color, face, sprites));
            }
        }

        string? Text(JsonElement o, string key, string path, bool required)
        {
            if (!o.TryGetProperty(key, out var v))
            {
                if (required) Problem($"{path}.{key}", "is required");
                return null;
            }
            if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0) { Problem($"{path}.{key}", "must be a non-empty text"); return null; }
            return v.GetString();
        }

        void ReadBlock(JsonElement b, string path, HashSet<string> blockNames)
        {
            var commands = new List<(Type, List<(FieldInfo, JsonElement, string)>)>();
            blocks.Add((b.GetProperty("name").GetString() ?? "", commands));
            if (!b.TryGetProperty("commands", out var cs)) return;  // an empty block is allowed
            if (cs.ValueKind != JsonValueKind.Array) { Problem(path + ".commands", "must be an array"); return; }
            int ci = 0, depth = 0;
            foreach (var c in cs.EnumerateArray())
            {
                string cp = $"{path}.commands[{ci++}]";
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                {
                    Problem(cp + ".type", "a command needs a type");
                    continue;
                }
                var type = FindCommandType(t.GetString()!);
                if (type == null) { Problem(cp + ".type", $"unknown command type {t.GetString()}"); continue; }
                var probe = (Command)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
                if (probe.CloseBlock) depth--;
                if (depth < 0) { Problem(cp, $"{type.Name} closes nothing"); depth = 0; }
                if (probe.OpenBlock) depth++;
                var fields = new List<(FieldInfo, JsonElement, string)>();
                foreach (var p in c.EnumerateObject())
                {
                    if (p.Name is "type" or "$comment") continue;
                    var field = FindField(type, p.Name);
                    if (field == null) { Problem($"{cp}.{p.Name}", $"{type.Name} has no setting {p.Name}"); continue; }
                    if (Check(field.FieldType, p.Value, $"{cp}.{p.Name}", blockNames)) fields.Add((field, p.Value.Clone(), $"{cp}.{p.Name}"));
                }
                commands.Add((type, fields));
            }
            if (depth != 0) Problem(path + ".commands", "an if or else is not closed by an end");
        }

        static FieldInfo? FindField(Type type, string key)
        {
            for (var t = type; t != null && t != typeof(Command); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly && !f.Name.Contains('<') && string.Equals(f.Name, key, StringComparison.OrdinalIgnoreCase)) return f;
            return null;
        }

        Variable? VariableRef(JsonElement v)
        {
            string? key = v.ValueKind == JsonValueKind.String && v.GetString()!.StartsWith('$') ? v.GetString()![1..]
                : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("variable", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
            return key == null ? null : variables.FirstOrDefault(x => x.Key == key);
        }

        bool Check(Type ft, JsonElement v, string path, HashSet<string> blockNames)
        {
            string? reason = null;
            if (ft == typeof(string)) { if (v.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) reason = "must be a text"; }
            else if (ft == typeof(int)) { if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out _)) reason = "must be a 32-bit integer"; }
            else if (ft == typeof(float)) { if (v.ValueKind != JsonValueKind.Number) reason = "must be a number"; }
            else if (ft == typeof(bool)) { if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) reason = "must be true or false"; }
            else if (ft.IsEnum) { if (v.ValueKind != JsonValueKind.String || !Enum.TryParse(ft, v.GetString(), true, out _)) reason = $"must be one of {string.Join(", ", Enum.GetNames(ft))}"; }
            else if (ft == typeof(Color) || ft == typeof(ColorData)) { if (!TryColor(v, out _)) reason = "must be a colour \"#rrggbb\" or \"#rrggbbaa\""; }
            else if (typeof(Variable).IsAssignableFrom(ft))
            {
                var found = VariableRef(v);
                if (found == null) reason = "must name a variable of the flowchart (\"$name\")";
                else if (!ft.IsInstanceOfType(found)) reason = $"variable {found.Key} is not a {ft.Name}";
            }
            else if (ft == typeof(FloatData))
            {
                if (v.ValueKind != JsonValueKind.Number && VariableRef(v) is not FloatVariable) reason = "must be a number or a float variable";
            }
            else if (ft == typeof(StringDataMulti))
            {
                if (v.ValueKind != JsonValueKind.String && VariableRef(v) is not StringVariable) reason = "must be a text or {\"variable\": name} of a text variable";
            }
            else if (ft == typeof(Block)) { if (v.ValueKind != JsonValueKind.String || !blockNames.Contains(v.GetString()!)) reason = "must name a block of the flowchart"; }
            else if (typeof(Character).IsAssignableFrom(ft)) { if (v.ValueKind != JsonValueKind.String || characters.All(c => c.Id != v.GetString())) reason = "must name a character of the flowchart"; }
            else if (ft == typeof(Sprite)) { if (v.ValueKind != JsonValueKind.String || context.Sprites?.Invoke(v.GetString()!) == null) reason = "must name a portrait sprite"; }
            else if (typeof(EngineObject).IsAssignableFrom(ft))
            {
                if (v.ValueKind != JsonValueKind.String || !v.GetString()!.StartsWith('@')) reason = "must name a scene binding (\"@name\")";
                else if (!context.Bindings.TryGetValue(v.GetString()![1..], out var bound)) reason = $"no scene binding {v.GetString()}";
                else if (!ft.IsInstanceOfType(bound)) reason = $"binding {v.GetString()} is a {bound.GetType().Name}, not a {ft.Name}";
            }
            else reason = $"settings of type {ft.Name} cannot be given in a file";
            if (reason != null) Problem(path, reason);
            return reason == null;
        }

        static bool TryColor(JsonElement v, out Color color)
        {
            color = Color.White;
            if (v.ValueKind != JsonValueKind.String) return false;
            var s = v.GetString()!;
            if (s.Length is not (7 or 9) || s[0] != '#' || !uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x)) return false;
            if (s.Length == 7) x = (x << 8) | 0xFF;
            color = new Color(((x >> 24) & 0xFF) / 255f, ((x >> 16) & 0xFF) / 255f, ((x >> 8) & 0xFF) / 255f, (x & 0xFF) / 255f);
            return true;
        }

        public Flowchart Build()
        {
            var go = new SceneObject(name);
            if (context.Parent != null) { go.SetParent(context.Parent); go.Layer = context.Parent.Layer; }
            try
            {
                var flowchart = go.AddComponent<Flowchart>();
                flowchart.FlowchartName = name;
                flowchart.SourceName = file;
                foreach (var v in variables) flowchart.AddVariable(v);
                var chars = new Dictionary<string, Character>(StringComparer.Ordinal);
                foreach (var c in characters)
                {
                    var co = new SceneObject(c.Id) { Layer = go.Layer };
                    co.SetParent(go);
                    var ch = (Character)co.AddComponent(context.CharacterType);
                    ch.Setup(c.Display, c.Color, c.Portraits, c.Face);
                    chars[c.Id] = ch;
                }
                var made = blocks.Select(b => flowchart.CreateBlock(b.Name)).ToList();
                for (int i = 0; i < blocks.Count; i++)
                {
                    foreach (var (type, fields) in blocks[i].Commands)
                    {
                        var cmd = (Command)go.AddComponent(type);
                        cmd.ItemId = flowchart.NextItemId();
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

        object? Convert(Type ft, JsonElement v, Flowchart flowchart, Dictionary<string, Character> chars)
        {
            if (ft == typeof(string)) return v.ValueKind == JsonValueKind.Null ? null : v.GetString();
            if (ft == typeof(int)) return v.GetInt32();
            if (ft == typeof(float)) return v.GetSingle();
            if (ft == typeof(bool)) return v.GetBoolean();
            if (ft.IsEnum) return Enum.Parse(ft, v.GetString()!, true);
            if (ft == typeof(Color)) { TryColor(v, out var c); return c; }
            if (ft == typeof(ColorData)) { TryColor(v, out var c); return new ColorData(c); }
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
        f.ExecuteBlock(f.StartBlockName ?? f.Blocks[0].BlockName);
        return f;
    }
}
