/*
 * Checks that SelfCommand.Without drops the named options with their values, written "--device x"
 * or "--device=x" or left bare at the end, and keeps --devices, which merely starts alike.
 */
using Xunit;
using Zandrik.App.Matrix;

namespace Zandrik.App.Tests.Matrix;

public sealed class SelfCommandTests
{
    [Theory]
    [InlineData("--device phone-20x9 --gallery", "--gallery")]
    [InlineData("--screen 720x1280 --log a.txt --device=tablet-4x3", "--log a.txt")]
    [InlineData("--gallery-open loading --device", "--gallery-open loading")]
    [InlineData("--devices x --log --device", "--devices x --log")]
    public void Starting_again_on_another_device_drops_the_old_screen_and_keeps_the_rest(string args, string kept)
    {
        Assert.Equal(kept, string.Join(' ', SelfCommand.Without(args.Split(' '), "--device", "--screen")));
    }
}
