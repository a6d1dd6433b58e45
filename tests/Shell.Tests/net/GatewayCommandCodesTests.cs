using Corridex;
using DevServer.Gateway;

namespace Shell.Tests.Net;

/// <summary>The client's endpoint and the local gateway speak one protocol: their command codes must agree.</summary>
public class GatewayCommandCodesTests
{
    [Fact]
    public void Client_and_gateway_name_the_same_codes_with_the_same_values()
    {
        static SortedDictionary<string, byte> Codes<T>() where T : struct, Enum =>
            new(Enum.GetValues<T>().ToDictionary(c => c.ToString(), c => Convert.ToByte(c, System.Globalization.CultureInfo.InvariantCulture)));

        var client = Codes<GatewayCommand>();
        var gateway = Codes<GatewayCommandCode>();
        Assert.Equal(client, gateway);
        // One code per command: two names on one value would make a frame mean either.
        Assert.Equal(client.Count, client.Values.Distinct().Count());
        Assert.Equal(typeof(byte), Enum.GetUnderlyingType(typeof(GatewayCommand)));
        Assert.Equal(typeof(byte), Enum.GetUnderlyingType(typeof(GatewayCommandCode)));
    }
}
