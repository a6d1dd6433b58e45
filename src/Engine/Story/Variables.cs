namespace Engine.Story;

/// <summary>A named value of a flowchart. Commands hold references to these, so every command sees the current value.</summary>
public abstract class Variable
{
    protected Variable(string key) => Key = key;

    public string Key { get; }

    /// <summary>The value as an object (for logs, comparisons and the loader).</summary>
    public abstract object? BoxedValue { get; set; }

    public override string ToString() => $"{Key}={BoxedValue}";
}

/// <summary>A text variable.</summary>
public sealed class StringVariable(string key, string? value = "") : Variable(key)
{
    public string? Value = value;
    public override object? BoxedValue { get => Value; set => Value = value?.ToString(); }
}

/// <summary>A 32-bit integer variable.</summary>
public sealed class IntegerVariable(string key, int value = 0) : Variable(key)
{
    public int Value = value;
    public override object? BoxedValue { get => Value; set => Value = Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture); }
}

/// <summary>A bool variable.</summary>
public sealed class BooleanVariable(string key, bool value = false) : Variable(key)
{
    public bool Value = value;
    public override object? BoxedValue { get => Value; set => Value = Convert.ToBoolean(value, System.Globalization.CultureInfo.InvariantCulture); }
}

/// <summary>A float variable (what a float setting may be linked to).</summary>
public sealed class FloatVariable(string key, float value = 0) : Variable(key)
{
    public float Value = value;
    public override object? BoxedValue { get => Value; set => Value = Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture); }
}

/// <summary>A float setting: a literal, or a link to a float variable whose value it reads and writes.</summary>
public struct FloatData
{
    public float FloatVal;
    public FloatVariable? FloatRef;

    public FloatData(float v) { FloatVal = v; FloatRef = null; }

    public float Value
    {
        readonly get => FloatRef != null ? FloatRef.Value : FloatVal;
        set { if (FloatRef != null) FloatRef.Value = value; else FloatVal = value; }
    }
}

/// <summary>A multi-line text setting: a literal, or a link to a text variable.</summary>
public struct StringDataMulti
{
    public string? StringVal;
    public StringVariable? StringRef;

    public StringDataMulti(string? v) { StringVal = v; StringRef = null; }

    public readonly string Value => (StringRef != null ? StringRef.Value : StringVal) ?? "";
}

/// <summary>A colour setting (a literal).</summary>
public struct ColorData
{
    public Color ColorVal;

    public ColorData(Color v) => ColorVal = v;

    public readonly Color Value => ColorVal;
}
