/*
 * Cuts a real OGG file from the repository at chosen lengths and checks that AudioClip.Decode
 * returns null with the exact reason. The expected offsets depend on where that file's pages begin
 * (0, 58 and 3409), so replacing the file means updating the cases.
 */
namespace TarnEngine.Tests.Audio;

public sealed class OggTruncationTests
{
    private static readonly byte[] Click = File.ReadAllBytes(Path.Combine(RepoRoot(), "content/Audios/SFX/click.ogg"));

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
    }

    [Theory]
    [InlineData(4, "no whole page header at byte 0")]
    [InlineData(30, "the page at byte 0 is cut off")]
    [InlineData(1000, "the page at byte 58 is cut off")]
    [InlineData(3409, "the stream ends without its last page")]
    [InlineData(-1, "the page at byte 3409 is cut off")]
    public void A_truncated_ogg_is_a_clear_error(int keep, string reason)
    {
        // The whole file must decode first, so that a later failure can only come from the cut.
        Assert.NotNull(AudioClip.Decode("click", Click, out _));
        // A negative keep drops just the last byte.
        var cut = Click[..(keep < 0 ? Click.Length - 1 : keep)];
        Assert.Null(AudioClip.Decode("click", cut, out var error));
        Assert.Equal("not a readable OGG Vorbis stream (truncated: " + reason + ")", error);
    }
}
