/*
 * Compares the JSON text that VersionService builds by hand with what JsonSerializer writes for an
 * equal anonymous object. The comparison is by string, so property order, escaping and spacing
 * count, not just the values. Quotes, angle brackets and Chinese characters are among the inputs
 * because the serializer escapes them by default.
 */
using System.Text.Json;
using DevServer.Version;

namespace DevServer.Tests;

public class VersionRepliesTests
{
    // The replies are written by hand; they must stay the text the serializer wrote for the same records.
    [Theory]
    [InlineData("http://127.0.0.1:7200/channels/5.json", "")]
    [InlineData("", "no channel 9")]
    [InlineData("http://h/\"quoted\"/路径", "错误 <&>")]
    public void Look_up_reply_is_the_serializers_text(string url, string error) =>
        Assert.Equal(JsonSerializer.Serialize(new { URL = url, Error = error }), VersionService.LookUpReply(url, error));

    /// <summary>
    /// The second case combines a negative channel, non-ASCII text in the version and a missing
    /// package.
    /// </summary>
    [Theory]
    [InlineData(5, "http://127.0.0.1:7200", "1.0.0", false)]
    [InlineData(-3, "http://127.0.0.1:1", "1.2.10-测试", true)]
    public void Channel_document_is_the_serializers_text(int channel, string baseUrl, string version, bool withoutPackage)
    {
        // The serializer writes properties in the order declared here, so adding or moving one
        // needs the same change in ChannelDocument. Without a package, androidAppURL must still
        // appear, as null.
        var expected = JsonSerializer.Serialize(new
        {
            name = $"channel-{channel}",
            appName = "Quorb",
            logo = "",
            title = "Quorb",
            define = "",
            packageName = "com.vessa.quorb",
            manifest = "",
            plugins = Array.Empty<string>(),
            serverIPListUrl = $"{baseUrl}/serverlist.json",
            androidAppURL = withoutPackage ? null : $"{baseUrl}/app/Quorb-{version}.qpkg",
            clientVersion = version,
        });
        Assert.Equal(expected, VersionService.ChannelDocument(channel, baseUrl, version, withoutPackage));
    }
}
