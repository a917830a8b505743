/*
 * Checks how ApplyAddressSettings lays an address and a port from a lookup function over the
 * values already held, with Apply supplying both sides.
 */
using Vantella.Core;

namespace Vantella.Game.Tests.Framework.Core;

public sealed class ServiceAddressTests
{
    private static ServiceKeys Apply(string? address, string? port)
    {
        var keys = new ServiceKeys { appWarpIp = "rooms.example.org", appWarpPort = 4000 };
        var settings = new Dictionary<string, string?> { [ServiceKeys.AddressSetting] = address, [ServiceKeys.PortSetting] = port };
        keys.ApplyAddressSettings(key => settings.GetValueOrDefault(key));
        return keys;
    }

    [Fact]
    public void TheSettingsReplaceTheShippedAddressAndPort()
    {
        // Spaces around the address are trimmed.
        var keys = Apply(" 127.0.0.1 ", "45123");
        Assert.Equal("127.0.0.1", keys.appWarpIp);
        Assert.Equal(45123, keys.appWarpPort);
    }

    [Fact]
    public void WithoutSettingsTheShippedValuesStay()
    {
        // Null and empty text both count as no setting.
        var keys = Apply(null, "");
        Assert.Equal("rooms.example.org", keys.appWarpIp);
        Assert.Equal(4000, keys.appWarpPort);
    }

    /// <summary>
    /// 0 and 65536 lie just outside the valid range 1 to 65535, and "12a" must not be read as 12.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("65536")]
    [InlineData("-5")]
    [InlineData("12a")]
    public void APortThatIsNoPortNumberLeavesTheConfiguredOne(string port)
    {
        Assert.Equal(4000, Apply(null, port).appWarpPort);
    }
}
