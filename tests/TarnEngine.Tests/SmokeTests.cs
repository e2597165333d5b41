/*
 * Checks that colours compare by value, with alpha defaulting to one.
 */
namespace TarnEngine.Tests;

public class SmokeTests
{
    [Fact]
    public void Colour_equality_is_by_value() => Assert.Equal(new Color(1, 0, 0), new Color(1, 0, 0, 1));
}
