using System;
using System.Threading.Tasks;
using Xunit;

namespace Zandrik.DevServer.Tests.Support;

public static class Wait
{
    /// <summary>For log lines written after the response has gone out.</summary>
    public static async Task UntilAsync(Func<bool> condition, string what)
    {
        for (var i = 0; i < 200 && !condition(); i++)
        {
            await Task.Delay(10);
        }
        Assert.True(condition(), what);
    }
}
