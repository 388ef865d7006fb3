/*
 * Checks that an exact spelling wins, that otherwise letter case is ignored and the first listed
 * name is taken, and that an unknown name gives null.
 */
using Halyard.Host.Rendering;

namespace Halyard.Host.Tests.Rendering;

public sealed class ShaderNamesTests
{
    [Theory]
    [InlineData("Custom/Blur", "Custom/Blur")]
    [InlineData("custom/BLUR", "Custom/Blur")]
    [InlineData("Custom/blur", "Custom/blur")]
    [InlineData("ui/default", "UI/Default")]
    [InlineData("Custom/Glow", null)]
    public void A_name_matches_exactly_first_then_by_its_letters(string name, string? expected) =>
        Assert.Equal(expected, ShaderNames.Match(name, ShaderNames.Defaults.Concat(["Custom/Blur", "Custom/blur"])));
}
