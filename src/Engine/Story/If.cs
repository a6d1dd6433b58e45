namespace Engine.Story;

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

    public bool Evaluate()
    {
        int c;
        switch (Variable)
        {
            case IntegerVariable i: c = i.Value.CompareTo(int.Parse(Value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case FloatVariable f: c = f.Value.CompareTo(float.Parse(Value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case BooleanVariable b: c = b.Value.CompareTo(bool.Parse(Value)); break;
            case StringVariable s: c = string.CompareOrdinal(s.Value ?? "", Value); break;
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
        for (int i = CommandIndex + 1; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IndentLevel != IndentLevel) continue;
            if (c is Else) { Continue(i + 1); return; }
            if (c is End) { Continue(i + 1); return; }
        }
        Continue(list.Count);
    }
}
