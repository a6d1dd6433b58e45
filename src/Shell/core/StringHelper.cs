/*
 * Cuts configuration text into pieces and converts them to typed values by one of four routes.
 * FirstGroup reads only up to the first '}', CommaList takes one value per comma-separated item,
 * Groups builds one element per brace group, and ParseInt32List reads one flat run of integers.
 * Each route drops blanks through RemoveEmpty before converting. Null or empty input gives an
 * empty list, and nothing is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// Parsers for the small lists that configuration cells hold, such as "{101,5}{102,3}".
/// Lenient about separators (ASCII and full-width commas and colons, blanks, braces); groups
/// with too few values are skipped; a value that is not a number of the required kind fails the
/// whole call with a <see cref="FormatException"/>. Every parser returns a new list.
/// </summary>
public static class StringHelper
{
    static readonly char[] GroupSeparators = ['}'];
    static readonly char[] ValueSeparators = ['}', ',', '，', '{', ' ', ':', '：'];
    /// <summary>
    /// Commas, colons and blanks are absent so that string values may contain them: "{a,b&amp;c d}"
    /// gives "a,b" and "c d". A comma written between two groups therefore becomes a value of the
    /// second.
    /// </summary>
    static readonly char[] StringValueSeparators = ['}', '&', '{'];
    static readonly char[] ItemSeparators = [',', '，'];
    /// <summary>
    /// Braces and the full-width colon do not separate here, so "{1,2}" leaves "{1", which fails to
    /// convert.
    /// </summary>
    static readonly char[] FlatSeparators = [',', '，', ' ', ':'];

    /// <summary>The elements trimmed of white space, empty ones dropped, order kept.</summary>
    public static List<string> RemoveEmpty(string[] arr)
    {
        var result = new List<string>(arr.Length);
        foreach (var s in arr)
        {
            // Dropping empties closes gaps, so positions are not kept: "{1,,3}" yields 1 and 3,
            // which a two-value parser reads as a pair.
            var t = s?.Trim();
            if (!string.IsNullOrEmpty(t)) result.Add(t);
        }
        return result;
    }

    // ---- first group only ----------------------------------------------------------------

    public static List<string> ParseStringList(string? s) => FirstGroup(s);

    public static List<int> ParseIntList(string? s) => FirstGroup(s).ConvertAll(ToInt32);

    public static List<long> ParseInt64List(string? s) => FirstGroup(s).ConvertAll(ToInt64);

    static List<string> FirstGroup(string? s)
    {
        if (string.IsNullOrEmpty(s)) return new List<string>();
        var first = s.Trim().Split(GroupSeparators)[0].Trim();
        // "{5}" leaves "{5", the shortest piece accepted; "{}" leaves only "{" and gives an empty
        // list.
        if (first.Length < 2) return new List<string>();
        return RemoveEmpty(first.Split(ValueSeparators));
    }

    // ---- comma lists ---------------------------------------------------------------------

    public static List<Param1> ParseParam1List(string? s) => CommaList(s, v => new Param1(ToInt32(v)));

    public static List<float> ParseParamFloat1List(string? s) => CommaList(s, ToSingle);

    static List<T> CommaList<T>(string? s, Func<string, T> convert)
    {
        var result = new List<T>();
        if (string.IsNullOrEmpty(s)) return result;
        foreach (var item in s.Trim().Split(ItemSeparators))
        {
            var t = item.Trim();
            if (t.Length == 0) continue;
            var values = RemoveEmpty(t.Split(ValueSeparators));
            // Only the first value of an item counts: "1:9,2" gives 1 and 2.
            if (values.Count >= 1) result.Add(convert(values[0]));
        }
        return result;
    }

    // ---- group lists ---------------------------------------------------------------------

    public static List<Param2> ParseParam2List(string? s) =>
        Groups(s, 2, ValueSeparators, v => new Param2(ToInt32(v[0]), ToInt32(v[1])));

    public static List<Param3> ParseParam3List(string? s) =>
        Groups(s, 3, ValueSeparators, v => new Param3(ToInt32(v[0]), ToInt32(v[1]), ToInt32(v[2])));

    public static List<Param4> ParseParam4List(string? s) =>
        Groups(s, 4, ValueSeparators, v => new Param4(ToInt32(v[0]), ToInt32(v[1]), ToInt32(v[2]), ToInt32(v[3])));

    public static List<ParamKV> ParseParamKVList(string? s) =>
        Groups(s, 2, ValueSeparators, v => new ParamKV(v[0], v[1]));

    public static List<Vector2> ParseParamFloat2List(string? s) =>
        Groups(s, 2, ValueSeparators, v => new Vector2(ToSingle(v[0]), ToSingle(v[1])));

    public static List<Vector3> ParseParamFloat3List(string? s) =>
        Groups(s, 3, ValueSeparators, v => new Vector3(ToSingle(v[0]), ToSingle(v[1]), ToSingle(v[2])));

    public static List<Vector4> ParseParamFloat4List(string? s) =>
        Groups(s, 4, ValueSeparators, v => new Vector4(ToSingle(v[0]), ToSingle(v[1]), ToSingle(v[2]), ToSingle(v[3])));

    /// <summary>
    /// With 0 values needed, a group holding only separators still counts: "{,}" adds an empty
    /// inner list.
    /// </summary>
    public static List<List<int>> ParseListIntList(string? s) =>
        Groups(s, 0, ValueSeparators, v => v.ConvertAll(ToInt32));

    public static List<List<string>> ParseListStringList(string? s) =>
        Groups(s, 0, StringValueSeparators, v => v);

    static List<T> Groups<T>(string? s, int needed, char[] valueSeparators, Func<List<string>, T> convert)
    {
        var result = new List<T>();
        if (string.IsNullOrEmpty(s)) return result;
        foreach (var piece in s.Trim().Split(GroupSeparators))
        {
            var group = piece.Trim();
            if (group.Length < 2) continue;
            var values = RemoveEmpty(group.Split(valueSeparators));
            // The count is checked first because the fixed-size converters index up to the needed
            // number. With 2 needed, "{1,2}{3}{4,5,6}" gives (1, 2) and (4, 5): the short group is
            // skipped and the 6 ignored.
            if (values.Count >= needed) result.Add(convert(values));
        }
        return result;
    }

    // ---- flat list -----------------------------------------------------------------------

    public static List<int> ParseInt32List(string? s)
    {
        // Null or empty text is also logged here; text of separators alone returns an empty list
        // silently.
        if (string.IsNullOrEmpty(s))
        {
            Log.Warning("ParseInt32List : strInput length <=0 !");
            return new List<int>();
        }
        return RemoveEmpty(s.Split(FlatSeparators)).ConvertAll(ToInt32);
    }

    // ---- numbers -------------------------------------------------------------------------

    static int ToInt32(string v) =>
        int.TryParse(v.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n : throw NotANumber(v, "a 32-bit integer");

    /// <summary>
    /// Accepts digits with an optional leading sign, so "1.0" throws; a value outside the 64-bit
    /// range also ends as a FormatException.
    /// </summary>
    static long ToInt64(string v) =>
        long.TryParse(v.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n : throw NotANumber(v, "a 64-bit integer");

    /// <summary>
    /// The invariant culture keeps '.' as the decimal point under every locale. Text such as "1e39"
    /// can parse to infinity instead of failing, so the finite check refuses it, and NaN too.
    /// </summary>
    static float ToSingle(string v) =>
        float.TryParse(v.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            ? f : throw NotANumber(v, "a number");

    static FormatException NotANumber(string v, string kind) => new($"\"{v}\" is not {kind}");
}
