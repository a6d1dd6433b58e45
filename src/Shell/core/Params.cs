/// <summary>One integer value of a parsed configuration list.</summary>
public struct Param1
{
    public int Value1;

    public Param1(int value1) { Value1 = value1; }

    public override readonly string ToString() => $"({Value1})";
}

/// <summary>Two integer values of a parsed configuration list, such as an item id and a count.</summary>
public struct Param2
{
    public int Value1;
    public int Value2;

    public Param2(int value1, int value2) { Value1 = value1; Value2 = value2; }

    public override readonly string ToString() => $"({Value1}, {Value2})";
}

public struct Param3
{
    public int Value1;
    public int Value2;
    public int Value3;

    public Param3(int value1, int value2, int value3) { Value1 = value1; Value2 = value2; Value3 = value3; }

    public override readonly string ToString() => $"({Value1}, {Value2}, {Value3})";
}

public struct Param4
{
    public int Value1;
    public int Value2;
    public int Value3;
    public int Value4;

    public Param4(int value1, int value2, int value3, int value4) { Value1 = value1; Value2 = value2; Value3 = value3; Value4 = value4; }

    public override readonly string ToString() => $"({Value1}, {Value2}, {Value3}, {Value4})";
}

/// <summary>A key and a value, both text, of a parsed configuration list.</summary>
public struct ParamKV
{
    public string Key;
    public string Value;

    public ParamKV(string key, string value) { Key = key; Value = value; }

    public override readonly string ToString() => $"({Key}, {Value})";
}
