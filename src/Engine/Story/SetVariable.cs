/*
 * Parses Value according to the variable's runtime type, applies the operator and continues; a
 * null variable changes nothing.
 */
namespace Engine.Story;

/// <summary>Sets a variable to a value (or adds to an integer, or flips a bool).</summary>
public class SetVariable : Command
{
    public Variable? Variable;
    public SetOperator SetOperator = SetOperator.Assign;
    public string Value = "";

    public override void OnEnter()
    {
        switch (Variable)
        {
            case IntegerVariable i:
                // Empty text counts as 0. Other text must parse even for Negate, which ignores n.
                // With 5 stored and "3" given, Add stores 8, Subtract 2, Negate -5 and Assign 3.
                int n = int.Parse(Value.Length == 0 ? "0" : Value, System.Globalization.CultureInfo.InvariantCulture);
                i.Value = SetOperator switch { SetOperator.Add => i.Value + n, SetOperator.Subtract => i.Value - n, SetOperator.Negate => -i.Value, _ => n };
                break;
            case BooleanVariable b:
                // Negate does not read Value; the other operators assign the parsed bool.
                b.Value = SetOperator == SetOperator.Negate ? !b.Value : bool.Parse(Value);
                break;
            case StringVariable s:
                // Add appends the text; the other operators replace it.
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
