using System.Text;
using System.Text.RegularExpressions;

/// <summary>
/// Reads a conversation script ahead of playing it and returns its cast: every distinct speaker
/// name with the portrait names used for that speaker, so the character objects and portraits
/// can be prepared first. Each line of a script is one thing said, optionally preceded by a
/// parameter part and a colon ("Alice happy left: Hello"). The parameter part names the speaker
/// and may add a portrait, a stage position, a direction marker ("&gt;&gt;&gt;" or "&lt;&lt;&lt;") or "hide".
/// The manager keeps nothing between calls but the caller's list of portrait names.
/// </summary>
public partial class CustomConversationManager
{
    /// <summary>
    /// A speaker and the distinct portraits seen for it, in order of first use. Copied by value;
    /// the portrait list is shared.
    /// </summary>
    public struct CharacterItem
    {
        public string? Name;
        public List<string> Portraits;
    }

    /// <summary>Every portrait name a script may mention; a token is a portrait only if it is in here (exact match).</summary>
    public List<string>? portraitNames;

    /// <param name="portraitNames">The caller's list, referred to rather than copied, so later changes are seen.</param>
    public CustomConversationManager(List<string>? portraitNames)
    {
        this.portraitNames = portraitNames;
    }

    public bool isInit => portraitNames != null;

    // One match per line: an optional parameter part (word characters, blanks, quotes, > < . ')
    // ending in a colon, then the rest of the line. The pattern matches the empty string, so a
    // scan also yields one empty match at the very end of the text; the line count includes it.
    // \w is Unicode-aware (letters of any script, non-spacing marks, digits, connectors).
    [GeneratedRegex(@"((?<sayParams>[\w ""><.']*):)?(?<text>.*)\r*(\n|$)")]
    private static partial Regex LinePattern();

    /// <summary>The cast of <paramref name="conv"/> in order of first appearance, or null when there is no portrait-name list.</summary>
    public List<CharacterItem>? ParseCharacter(string? conv)
    {
        if (!isInit) return null;
        return Parse(conv);
    }

    /// <summary>The number of line-pattern matches over the whole script: one per line plus the final empty match.</summary>
    public int GetSayItemsCount(string? conv) => LinePattern().Count(conv ?? "");

    internal List<CharacterItem> Parse(string? conv)
    {
        var cast = new OrderedDictionary<string, CharacterItem>(StringComparer.Ordinal);
        var current = new CharacterItem();

        foreach (Match m in LinePattern().Matches(conv ?? ""))
        {
            string text = m.Groups["text"].Value.Trim();
            string sayParams = m.Groups["sayParams"].Value;

            if (text.Length == 0 && sayParams.Length == 0) continue;
            if (text.StartsWith("--", StringComparison.Ordinal)) continue; // comment line
            if (sayParams.Length == 0) continue;

            var item = CreateCharacterItem(Split(sayParams), current);
            // Nothing named the speaker and nobody has spoken yet: there is no one to record.
            if (string.IsNullOrEmpty(item.Name)) continue;

            if (!cast.TryGetValue(item.Name, out var known))
            {
                cast.Add(item.Name, item);
                current = item;
            }
            else if (item.Portraits.Count > 0 && !known.Portraits.Contains(item.Portraits[0]))
            {
                // A speaker seen before keeps its place, and the current character stays as it is.
                known.Portraits.Add(item.Portraits[0]);
            }
        }

        return new List<CharacterItem>(cast.Values);
    }

    /// <summary>
    /// Splits a parameter part at white space outside double quotes. Quotes are dropped, so a
    /// quoted name keeps its inner blanks; an unbalanced quote makes the rest one token.
    /// </summary>
    internal static string[] Split(string stringToSplit)
    {
        var tokens = new List<string>();
        var buffer = new StringBuilder();
        bool inQuotes = false;

        foreach (char c in stringToSplit)
        {
            if (c == '"')
            {
                inQuotes = !inQuotes;
            }
            else if (char.IsWhiteSpace(c) && !inQuotes)
            {
                string token = buffer.ToString().Trim(' ', '\n', '\t', '"');
                if (token.Length > 0) tokens.Add(token);
                buffer.Clear();
                inQuotes = false;
            }
            else
            {
                buffer.Append(c);
            }
        }

        string last = buffer.ToString().Trim();
        if (last.Length > 0) tokens.Add(last);
        return tokens.ToArray();
    }

    /// <summary>
    /// Classifies the tokens of one line. The hide token, the direction marker, one portrait and
    /// (with an active stage) one position are set aside in that order; the speaker is the last
    /// token left over, or the current character when none is left.
    /// </summary>
    internal CharacterItem CreateCharacterItem(string[]? sayParams, CharacterItem currentCharacter)
    {
        var item = new CharacterItem { Name = null, Portraits = new List<string>() };
        if (sayParams == null || sayParams.Length == 0) return item;

        var taken = new bool[sayParams.Length];

        TakeFirst(sayParams, taken, t => string.Equals(t, "hide", StringComparison.OrdinalIgnoreCase));
        TakeFirst(sayParams, taken, t => string.Equals(t, ">>>", StringComparison.OrdinalIgnoreCase)
                                      || string.Equals(t, "<<<", StringComparison.OrdinalIgnoreCase));

        var portraits = portraitNames;
        if (portraits != null)
        {
            int p = TakeFirst(sayParams, taken, t => portraits.Contains(t));
            if (p >= 0) item.Portraits.Add(sayParams[p]);
        }

        var stage = ConversationStage.Active;
        if (stage != null)
            TakeFirst(sayParams, taken, t => t != null && stage.HasPosition(t));

        for (int i = sayParams.Length - 1; i >= 0; i--)
            if (!taken[i])
            {
                item.Name = sayParams[i];
                break;
            }

        if (string.IsNullOrEmpty(item.Name)) item.Name = currentCharacter.Name;
        return item;
    }

    static int TakeFirst(string[] tokens, bool[] taken, Func<string, bool> qualifies)
    {
        for (int i = 0; i < tokens.Length; i++)
            if (!taken[i] && qualifies(tokens[i]))
            {
                taken[i] = true;
                return i;
            }
        return -1;
    }
}
