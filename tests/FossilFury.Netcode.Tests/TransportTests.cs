namespace FossilFury.Netcode.Tests;

public class ConnectPayloadTests
{
    [Theory]
    [InlineData("FossilFury", 1, "FossilFury", 1, null)]
    [InlineData("FossilFury", 2, "FossilFury", 1, "wrong version (host 1, yours 2)")]
    [InlineData("Other", 1, "FossilFury", 1, "wrong connection key")]
    [InlineData("", 1, "", 1, null)]
    public void Connect_checks_key_and_version(string theirKey, int theirVersion, string ourKey, int ourVersion, string? expected)
    {
        var payload = UdpTransport.ConnectPayload(theirKey, (ushort)theirVersion);
        Assert.Equal(expected, UdpTransport.CheckConnectPayload(payload, ourKey, (ushort)ourVersion));
    }

    [Fact]
    public void Garbage_and_cut_connects_are_refused()
    {
        var good = UdpTransport.ConnectPayload("FossilFury", 1);
        for (int n = 0; n < good.Length; n++)
            Assert.NotNull(UdpTransport.CheckConnectPayload(good.AsSpan(0, n), "FossilFury", 1));
        Assert.NotNull(UdpTransport.CheckConnectPayload([.. good, 0], "FossilFury", 1));
        Assert.NotNull(UdpTransport.CheckConnectPayload("XXXX\x01\x00\x00\x00"u8, "", 1));
    }
}
