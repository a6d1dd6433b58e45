namespace Shell.Tests.Story;

public sealed class ConversationScriptTests : IDisposable
{
    sealed class Stage(params string[] positions) : IConversationStage
    {
        public bool HasPosition(string positionName) => positions.Contains(positionName);
    }

    static readonly List<string> Portraits = ["happy", "sad", "smile", "left", "高兴", "伤心"];

    public ConversationScriptTests() => ConversationStage.ActiveStageLookup = null;

    public void Dispose() => ConversationStage.ActiveStageLookup = ConversationStage.RunningStage;

    static void UseStage(params string[] positions)
    {
        var stage = new Stage(positions);
        ConversationStage.ActiveStageLookup = () => stage;
    }

    // "Name[portrait,portrait]; Name[]" in cast order.
    static string Cast(List<CustomConversationManager.CharacterItem>? cast) =>
        cast == null ? "null" : string.Join("; ", cast.Select(c => $"{c.Name}[{string.Join(",", c.Portraits)}]"));

    static string ParseWith(List<string> portraits, string script) => Cast(new CustomConversationManager(portraits).ParseCharacter(script));

    [Theory]
    [InlineData("", 1)]
    [InlineData("a", 2)]
    [InlineData("a\n", 2)]
    [InlineData("a\nb", 3)]
    [InlineData("a\nb\n", 3)]
    [InlineData("Alice: hi\r\nBob: yo\r\n", 3)]
    [InlineData("a\r\r\n", 2)]
    [InlineData("\n\n", 3)]
    [InlineData("-- comment\nAlice: hi\n\nBob: yo", 5)]
    [InlineData("李白: 你好\n杜甫: 好", 3)]
    public void Line_count_is_one_per_line_plus_the_final_empty_match(string script, int expected)
    {
        Assert.Equal(expected, new CustomConversationManager(Portraits).GetSayItemsCount(script));
        // Counting needs no portrait list.
        Assert.Equal(expected, new CustomConversationManager(null).GetSayItemsCount(script));
    }

    [Theory]
    [InlineData("Li Bai", new[] { "Li", "Bai" })]
    [InlineData("\"Li Bai\"", new[] { "Li Bai" })]
    [InlineData("\"Li Bai\" happy", new[] { "Li Bai", "happy" })]
    [InlineData("  Alice    happy  ", new[] { "Alice", "happy" })]
    [InlineData("Alice\thappy", new[] { "Alice", "happy" })]
    [InlineData("\"Li Bai happy", new[] { "Li Bai happy" })]
    [InlineData("a\"b c\"d e", new[] { "ab cd", "e" })]
    [InlineData("\"\"", new string[0])]
    [InlineData("\" \"", new string[0])]
    [InlineData("", new string[0])]
    [InlineData("\"诸葛 亮\" 高兴", new[] { "诸葛 亮", "高兴" })]
    public void Split_breaks_at_blanks_outside_quotes(string parameters, string[] expected) =>
        Assert.Equal(expected, CustomConversationManager.Split(parameters));

    public static TheoryData<string, string> Scripts => new()
    {
        // Tokens split at blanks: the last one is the name, unless quoted together.
        { "Li Bai: Hello", "Bai[]" },
        { "\"Li Bai\": Hello", "Li Bai[]" },
        // Portraits are collected per speaker without repeats, in order of first use.
        { "Alice happy: Hi\nAlice sad: Oh\nAlice happy: Hi again", "Alice[happy,sad]" },
        // The current character is the last one introduced, not the last speaker.
        { "Alice: a\nBob: b\nAlice: c\nsmile: d", "Alice[]; Bob[smile]" },
        // Hide and direction markers are never names; hide in any letter case.
        { "hide Alice: bye", "Alice[]" },
        { "HIDE Alice: bye", "Alice[]" },
        { "<<< Bob: hi", "Bob[]" },
        // Only the first hide is a marker; a second one is a name candidate.
        { "hide hide: x", "hide[]" },
        // Without an active stage a position is just a name candidate.
        { ">>> Alice left_pos: hi", "left_pos[]" },
        // Comments: the text after the colon, trimmed, starts with "--".
        { "Bob: -- not spoken\nAlice:   --also not", "" },
        { "-- Bob: nothing", "" },
        // Punctuation outside the parameter set before the first colon: no parameter part.
        { "Hello, Bob: how are you", "" },
        { "Bob-san: hi", "" },
        // A bare colon or an empty parameter part skips the line.
        { ": hello\nAlice: a\n: b", "Alice[]" },
        // A line with parameters and no text still introduces the speaker.
        { "Alice:\nBob:", "Alice[]; Bob[]" },
        // Case-sensitive names; order of first appearance.
        { "bob: a\nAlice: b\nBob: c\nalice: d\nAlice: e", "bob[]; Alice[]; Bob[]; alice[]" },
        // Full stops, apostrophes and underscores belong to names.
        { "Mr. O'Neil: hi\nnpc_01: yo", "O'Neil[]; npc_01[]" },
        // A second portrait name on a line is a name candidate.
        { "happy sad: hi", "sad[happy]" },
        // The name is the last untaken token.
        { "Alice Bob happy: hi", "Bob[happy]" },
        // Nothing to name the speaker before anyone is introduced: the line is skipped.
        { "smile: hi\nhide >>>: x\n\" \": y\nAlice: z\nsmile: again", "Alice[smile]" },
        // After someone is introduced, a parameter part of only blanks and quotes names nobody.
        { "Alice: a\n\" \": b", "Alice[]" },
        // Chinese names and portraits; a full-width colon is not a parameter separator.
        { "李白 高兴: 你好\n杜甫: 好诗\n李白 伤心: 再见\n王维：你好", "李白[高兴,伤心]; 杜甫[]" },
        { "\"诸葛 亮\" 高兴: 出师", "诸葛 亮[高兴]" },
        // Carriage returns end up in neither names nor texts.
        { "Alice happy:Hi\r\nBob:Yo\r\n", "Alice[happy]; Bob[]" },
        { "Alice:\r\nBob:--x\r\n", "Alice[]" },
        // A quote left open swallows the rest of the parameter part into one name.
        { "\"Li Bai happy: hi", "Li Bai happy[]" },
        { "Alice \"happy sad: hi", "happy sad[]" },
        // Only whole tokens are portraits (exact, case-sensitive).
        { "Alice Happy: hi", "Happy[]" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Cast_of_a_script(string script, string expected) => Assert.Equal(expected, ParseWith(Portraits, script));

    [Theory]
    [InlineData(">>> Alice left_pos: hi", "Alice[]")]
    [InlineData("left_pos Alice: hi", "Alice[]")]
    // Only the first position is set aside; another one stays a name candidate.
    [InlineData(">>> Alice left_pos right_pos: hi", "right_pos[]")]
    // A token that is both a portrait and a position is the portrait.
    [InlineData("Alice left: hi", "Alice[left]")]
    [InlineData("hide \"李白\" 左边: 你好", "李白[]")]
    public void Position_names_of_the_active_stage_are_not_names(string script, string expected)
    {
        UseStage("left_pos", "right_pos", "left", "左边");
        Assert.Equal(expected, ParseWith(Portraits, script));
    }

    [Fact]
    public void A_lookup_that_finds_no_stage_means_no_positions()
    {
        ConversationStage.ActiveStageLookup = () => null;
        Assert.Null(ConversationStage.Active);
        Assert.Equal("left_pos[]", ParseWith(Portraits, "Alice left_pos: hi"));
    }

    [Fact]
    public void Without_a_portrait_list_there_is_no_cast_but_lines_still_count()
    {
        var m = new CustomConversationManager(null);
        Assert.False(m.isInit);
        Assert.Null(m.ParseCharacter("Alice: hi"));
        Assert.Equal(2, m.GetSayItemsCount("Alice: hi"));
    }

    [Fact]
    public void Later_changes_to_the_portrait_list_are_seen()
    {
        var portraits = new List<string>();
        var m = new CustomConversationManager(portraits);
        Assert.True(m.isInit);
        Assert.Equal("wink[]", Cast(m.ParseCharacter("Alice wink: hi")));
        portraits.Add("wink");
        Assert.Equal("Alice[wink]", Cast(m.ParseCharacter("Alice wink: hi")));
    }

    [Fact]
    public void Every_parse_starts_afresh()
    {
        var m = new CustomConversationManager(Portraits);
        var first = m.ParseCharacter("Alice happy: hi")!;
        Assert.Equal("Alice[sad]", Cast(m.ParseCharacter("Alice sad: hi")));
        Assert.Equal("Alice[happy]", Cast(first));
        // A later line with no name falls back to nobody from an earlier script.
        Assert.Equal("", Cast(m.ParseCharacter("smile: hi")));
    }

    [Fact]
    public void Classifying_tokens_directly()
    {
        var m = new CustomConversationManager(Portraits);
        var current = new CustomConversationManager.CharacterItem { Name = "Alice", Portraits = ["happy"] };

        var none = m.CreateCharacterItem(null, current);
        Assert.Null(none.Name);
        Assert.Empty(none.Portraits);
        Assert.Null(m.CreateCharacterItem([], current).Name);

        var fallback = m.CreateCharacterItem(["sad", "hide"], current);
        Assert.Equal("Alice", fallback.Name);
        Assert.Equal(["sad"], fallback.Portraits);
        Assert.NotSame(current.Portraits, fallback.Portraits);

        // An empty last token is no name either.
        Assert.Equal("Alice", m.CreateCharacterItem(["Bob", ""], current).Name);
    }

    [Fact]
    public void A_null_script_reads_as_an_empty_one()
    {
        var m = new CustomConversationManager(Portraits);
        Assert.Empty(m.ParseCharacter(null)!);
        Assert.Equal(1, m.GetSayItemsCount(null));
    }

    [Fact]
    public void Very_long_lines_without_a_parameter_part_are_plain_text()
    {
        // Parameter characters up to a character outside the set: the engine backtracks once per
        // line, not once per character pair.
        var line = new string('a', 50_000) + ",x: y";
        var m = new CustomConversationManager(Portraits);
        Assert.Equal("", Cast(m.ParseCharacter(line + "\n" + line)));
        Assert.Equal(3, m.GetSayItemsCount(line + "\n" + line));
    }
}
