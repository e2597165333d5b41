using TarnEngine.Desktop;

namespace TarnEngine.Tests.Desktop;

public sealed class FramePacingTests
{
    [Theory]
    // host fps, follows the game, the game's rates frame by frame, the rate handed to the loop each frame (-99: none)
    [InlineData(60, true, new[] { -1, 30, 30, 45, 0, -1 }, new[] { -99, 30, -99, 45, 60, -99 })]
    [InlineData(60, false, new[] { 30, 45 }, new[] { -99, -99 })]
    [InlineData(0, true, new[] { 60, -1 }, new[] { 60, 0 })]
    public void The_loop_follows_the_games_rate_only_where_the_host_says_and_falls_back_to_its_own(
        int hostFps, bool follow, int[] gameRates, int[] handed)
    {
        var pacing = new FramePacing(hostFps, follow);
        var got = gameRates.Select(r => pacing.Next(r) ?? -99).ToArray();
        Assert.Equal(handed, got);
    }
}
