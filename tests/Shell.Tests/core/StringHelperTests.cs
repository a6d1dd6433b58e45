/*
 * Pins down the text formats accepted by the list parsers of StringHelper and how they treat bad
 * or missing parts. Results are compared as whole lists, so order and count matter as much as
 * values. The rules differ by parser: those for pairs and larger tuples skip a group that is too
 * short, the single-list ones read the first group, and the comma and flat ones give braces no
 * grouping role. A malformed number raises a FormatException where a short group is passed over.
 */
using System.Numerics;

namespace Shell.Tests.Core;

public class StringHelperTests
{
    /// <summary>
    /// The rows mix ASCII and full-width commas and colons, blanks, and missing outer braces; each
    /// must still give the pairs (101, 5) and (102, 3).
    /// </summary>
    [Theory]
    [InlineData("{101,5}{102,3}")]
    [InlineData("{101，5}{102，3}")]
    [InlineData("{101:5}{102：3}")]
    [InlineData("  {101 5} {102   3}  ")]
    [InlineData("101,5}102,3")]
    [InlineData("{101,5,9}{102,3}{7}")]      // extra values ignored, a short group skipped
    public void Pair_groups_parse_with_any_separator(string input)
    {
        Assert.Equal([new Param2(101, 5), new Param2(102, 3)], StringHelper.ParseParam2List(input));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Empty_input_gives_empty_lists(string? input)
    {
        Assert.Empty(StringHelper.ParseParam2List(input));
        Assert.Empty(StringHelper.ParseIntList(input));
        Assert.Empty(StringHelper.ParseParam1List(input));
        Assert.Empty(StringHelper.ParseListStringList(input));
        Assert.Empty(StringHelper.ParseParamFloat3List(input));
    }

    [Fact]
    public void Parse_int32_list_warns_on_empty_input()
    {
        using var log = new LogCapture(allThreads: true);
        Assert.Empty(StringHelper.ParseInt32List(""));
        Assert.Empty(StringHelper.ParseInt32List(null));
        Assert.Equal(2, log.Warnings.Count(w => w == "ParseInt32List : strInput length <=0 !"));
        // The total of two log lines, both already counted as warnings, proves that this parser
        // stays silent on the same empty input.
        Assert.Empty(StringHelper.ParseParam2List(""));
        Assert.Equal(2, log.Lines.Count);
    }

    [Theory]
    [InlineData("7", new int[0])]                 // one character: skipped before cutting
    [InlineData("12", new[] { 12 })]
    [InlineData("{1,2,3}{4,5}", new[] { 1, 2, 3 })] // first group only
    [InlineData("{-4, +5}", new[] { -4, 5 })]
    public void First_group_parsers(string input, int[] expected)
    {
        Assert.Equal(expected, StringHelper.ParseIntList(input));
        Assert.Equal(expected.Select(v => (long)v), StringHelper.ParseInt64List(input));
        // The string list keeps "+5" as written while the number lists give 5, so the plus is
        // stripped before comparing.
        Assert.Equal(expected.Select(v => v.ToString()), StringHelper.ParseStringList(input).Select(s => s.TrimStart('+')));
    }

    [Fact]
    public void Int64_values_beyond_32_bits_parse_in_the_int64_list_only()
    {
        Assert.Equal([5000000000L, -1L], StringHelper.ParseInt64List("{5000000000,-1}"));
        // 5000000000 is above int.MaxValue (2147483647), and the int parser reports that as a
        // FormatException, not as an OverflowException.
        Assert.Throws<FormatException>(() => StringHelper.ParseIntList("{5000000000,-1}"));
    }

    [Fact]
    public void Groups_with_too_few_values_are_skipped()
    {
        // The short group stands in the middle to show that parsing goes on after it: {9,9} is
        // lost, {4,5,6} is kept.
        Assert.Equal([new Param3(1, 2, 3), new Param3(4, 5, 6)], StringHelper.ParseParam3List("{1,2,3}{9,9}{4,5,6}"));
        Assert.Equal([new Param4(1, 2, 3, 4)], StringHelper.ParseParam4List("{1,2,3,4}{5,6,7}"));
        Assert.Equal([new Vector4(1.5f, 2, 3, 4)], StringHelper.ParseParamFloat4List("{1.5,2,3,4}{5,6,7}"));
        Assert.Equal([new Vector2(0.5f, -1.25f)], StringHelper.ParseParamFloat2List("{0.5,-1.25}{3}"));
        Assert.Equal([new Vector3(1, 2, 3)], StringHelper.ParseParamFloat3List("{1,2,3}"));
        Assert.Equal([new ParamKV("hp", "100"), new ParamKV("mp", "abc")], StringHelper.ParseParamKVList("{hp,100}{mp:abc}{x}"));
    }

    [Fact]
    public void List_of_lists_keeps_a_group_of_only_separators_as_an_empty_list()
    {
        // The middle group has no values but keeps its place, so the index of a list still matches
        // the position of its group.
        var lists = StringHelper.ParseListIntList("{1,2}{,}{3}");
        Assert.Equal(3, lists.Count);
        Assert.Equal([1, 2], lists[0]);
        Assert.Empty(lists[1]);
        Assert.Equal([3], lists[2]);
    }

    [Fact]
    public void List_of_strings_separates_only_at_braces_and_ampersands()
    {
        // Commas and colons are plain text here, so the first group gives "a,b" and "c:d". Blanks
        // are trimmed at the ends of a piece only, which keeps "e f" whole.
        var lists = StringHelper.ParseListStringList("{a,b&c:d}{ e f }");
        Assert.Equal(["a,b", "c:d"], lists[0]);
        Assert.Equal(["e f"], lists[1]);
    }

    /// <summary>
    /// In the first row the cuts leave "{7", "8}" and "{9}", each of which yields its one number.
    /// "7:8" is a single item, so 8 is dropped. A blank item vanishes, and a full-width comma cuts
    /// like an ASCII one.
    /// </summary>
    [Theory]
    [InlineData("{7,8},{9}", new[] { 7, 8, 9 })]   // commas cut items; braces do not group here
    [InlineData("7:8", new[] { 7 })]
    [InlineData(" 1 , ,2，3 ", new[] { 1, 2, 3 })]
    [InlineData(",", new int[0])]
    public void Comma_lists_take_the_first_value_of_each_item(string input, int[] expected)
    {
        Assert.Equal(expected, StringHelper.ParseParam1List(input).Select(p => p.Value1));
        Assert.Equal(expected.Select(v => (float)v), StringHelper.ParseParamFloat1List(input));
    }

    [Fact]
    public void Flat_list_cuts_at_commas_blanks_and_colons_but_not_braces()
    {
        Assert.Equal([1, 2, 3, 4, 5], StringHelper.ParseInt32List("1 2:3,4，5"));
        // Cutting at the comma leaves "{1", which is not a number, hence the exception.
        Assert.Throws<FormatException>(() => StringHelper.ParseInt32List("{1,2}"));
    }

    [Theory]
    [InlineData("{1,x}")]
    [InlineData("{1,2.5}")]
    [InlineData("{1,99999999999}")]
    public void A_bad_number_fails_the_whole_call(string input)
    {
        // The valid group in front shows that no partial list comes back. The third row overflows
        // an int and fails with the same exception type as the malformed ones.
        Assert.Throws<FormatException>(() => StringHelper.ParseParam2List("{3,4}" + input));
    }

    /// <summary>
    /// With the invariant culture, modern float.Parse accepts all three of these and turns 1e50
    /// into infinity, so a parser that relied on it alone would let them through.
    /// </summary>
    [Theory]
    [InlineData("{1,NaN}")]
    [InlineData("{1,Infinity}")]
    [InlineData("{1,1e50}")]
    public void Float_values_must_be_finite_decimal_numbers(string input)
    {
        Assert.Throws<FormatException>(() => StringHelper.ParseParamFloat2List(input));
    }

    [Fact]
    public void Float_parsing_ignores_the_current_culture()
    {
        // German number format uses the comma for decimals and the dot for grouping, so a
        // culture-bound parse would read 1.5 as 15. The saved culture is put back even if the
        // assertion fails, since later tests may run on this thread.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal([new Vector2(1.5f, 2.25f)], StringHelper.ParseParamFloat2List("{1.5,2.25}"));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void RemoveEmpty_trims_and_drops_empty_pieces_in_order()
    {
        // Only the ends are trimmed: "b c" keeps its inner blank, and the lone tab counts as
        // empty.
        Assert.Equal(["a", "b c"], StringHelper.RemoveEmpty(["", " a ", "  ", "b c", "\t"]));
    }
}
