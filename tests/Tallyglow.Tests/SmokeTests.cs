/*
 * Checks that #09BD8E parses to channels 9, 189 and 142 over 255.
 */
namespace Tallyglow.Tests;

public class SmokeTests
{
    [Fact]
    public void Colour_parses_html_notation() =>
        Assert.Equal(new Platform.Rgba(9 / 255f, 189 / 255f, 142 / 255f), Platform.Rgba.FromHex("#09BD8E"));
}
