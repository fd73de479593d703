using System.Net;
using Xunit;
using Zandrik.DevServer.Admin;

namespace Zandrik.DevServer.Tests.Admin;

public sealed class LoopbackGuardTests
{
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.200.3.4", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("10.0.0.1", false)]
    [InlineData("192.168.1.20", false)]
    [InlineData("0.0.0.0", false)]
    [InlineData("::", false)]
    [InlineData("::ffff:10.1.2.3", false)]
    [InlineData("fe80::1", false)]
    [InlineData("2001:db8::1", false)]
    [InlineData("128.0.0.1", false)]
    public void Only_loopback_callers_are_allowed(string address, bool allowed) =>
        Assert.Equal(allowed, LoopbackGuard.IsAllowed(IPAddress.Parse(address)));

    /// <summary>
    /// A null address counts as not loopback: the answer is false, not an exception.
    /// </summary>
    [Fact]
    public void A_caller_without_an_address_is_refused() => Assert.False(LoopbackGuard.IsAllowed(null));
}
