using TarnEngine.Hosting;

namespace TarnEngine.Tests.Desktop;

/// <summary>A CPU texture whose rows (bottom first) can be filled with colours and changed between frames.</summary>
internal sealed class SolidTexture : ITextureSource
{
    private byte[] _pixels = [];

    public SolidTexture(int width, int height, params (byte r, byte g, byte b)[] rowColours) => Fill(width, height, rowColours);

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Version { get; private set; }
    public ReadOnlySpan<byte> Rgba32Pixels => _pixels;

    /// <summary>Row i gets rowColours[i], the last colour repeating for the rows beyond.</summary>
    public void Fill(int width, int height, params (byte r, byte g, byte b)[] rowColours)
    {
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
        {
            var (r, g, b) = rowColours[System.Math.Min(row, rowColours.Length - 1)];
            for (var x = 0; x < width; x++)
            {
                var i = ((row * width) + x) * 4;
                _pixels[i] = r;
                _pixels[i + 1] = g;
                _pixels[i + 2] = b;
                _pixels[i + 3] = 255;
            }
        }

        Version++;
    }
}
