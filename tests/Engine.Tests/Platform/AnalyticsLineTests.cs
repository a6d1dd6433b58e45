/*
 * Compares the analytics line that Analytics.Line builds by hand with what JsonSerializer gives
 * for the same time, id and parameters, one run for each row of Events.
 */
using System.Text.Json;

namespace Engine.Tests.Platform;

public class AnalyticsLineTests
{
    static readonly JsonSerializerOptions RelaxedJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // The line is written by hand; readers of analytics.jsonl know the serializer's form, so the two must agree byte for byte.
    public static TheoryData<string, string[]> Events => new()
    {
        { "进入游戏", [] },
        { "创建角色", ["动画", "跳过", "次数", "3"] },
        { "quote\"and\\slash", ["a\"b", "line\nbreak\ttab", "<html>&", "\u0001\u007f é"] },
        { "", ["", ""] },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Event_lines_match_what_the_serializer_wrote(string id, string[] pairs)
    {
        var parameters = new Dictionary<string, string>();
        for (int i = 0; i < pairs.Length; i += 2) parameters[pairs[i]] = pairs[i + 1];
        // A tick is 100 ns, so 234 ms plus 5678 ticks gives the fraction .2345678, filling the
        // seven digits that "o" prints.
        var time = new DateTime(2026, 12, 25, 22, 30, 1, 234, DateTimeKind.Utc).AddTicks(5678);
        var expected = JsonSerializer.Serialize(new { time = time.ToString("o"), id, parameters },
            RelaxedJson);
        Assert.Equal(expected, Analytics.Line(time, id, parameters));
    }
}
