namespace Kelvora.Launcher.Tests.Screen;

public class TextFitTests
{
    [Theory]
    // A short line keeps the largest size; an empty one too.
    [InlineData("Confirm", 1000f, 34)]
    [InlineData("", 1000f, 34)]
    // 100 Latin characters are 52 ems: 1040 / 52 = 20.
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", 1040f, 20)]
    // Chinese characters count a whole em each: 40 of them in 1000 units give 25.
    [InlineData("当前网络环境不佳，请检查网络后重试！当前网络环境不佳，请检查网络后重试！当前网络", 1000f, 25)]
    // The widest line decides; a text too long for the smallest size stays at it.
    [InlineData("短\n当前网络环境不佳，请检查网络后重试！当前网络环境不佳，请检查网络后重试！当前网络", 1000f, 25)]
    [InlineData("当前网络环境不佳，请检查网络后重试！当前网络环境不佳，请检查网络后重试！当前网络", 400f, 18)]
    public void Font_shrinks_until_the_widest_line_fits(string value, float width, int expected) =>
        Assert.Equal(expected, TextFit.FittingSize(value, width, min: 18, max: 34));
}
