/*
 * Copies the text from left to right, swapping complete tags for variable values; inserted values
 * are not scanned again.
 */
using System.Text;

namespace Engine.Story;

/// <summary>Replaces "{$name}" with the current value of the flowchart variable of that name.</summary>
public static class StoryText
{
    public static string Substitute(string text, Flowchart flowchart)
    {
        if (text.IndexOf("{$", StringComparison.Ordinal) < 0) return text;
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf("{$", i, StringComparison.Ordinal);
            int close = open < 0 ? -1 : text.IndexOf('}', open);
            // With no further tag, or one that lacks its closing brace, the rest is copied
            // unchanged.
            if (open < 0 || close < 0) { sb.Append(text, i, text.Length - i); break; }
            sb.Append(text, i, open - i);
            string key = text[(open + 2)..close];
            var v = flowchart.GetVariable(key);
            // In "Hi {$n}!" open is 3 and close is 6, so the key is "n". An unknown key leaves its
            // tag visible.
            sb.Append(v != null ? Convert.ToString(v.BoxedValue, System.Globalization.CultureInfo.InvariantCulture) : text[open..(close + 1)]);
            i = close + 1;
        }
        return sb.ToString();
    }
}
