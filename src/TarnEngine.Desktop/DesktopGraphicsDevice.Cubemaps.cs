/*
 * Keeps one GL cube texture per cube map object and gives its name to the drawing code. A lookup
 * returns the cached name while the update count and size still match; otherwise the six faces are
 * uploaded again into the same name. DisposeCubemaps deletes the names and needs the GL context to
 * be current.
 */
namespace TarnEngine.Desktop;

/// <summary>Cube maps on direct GL: the six faces uploaded on first use and after each change.</summary>
internal sealed unsafe partial class DesktopGraphicsDevice
{
    private readonly Dictionary<Cubemap, (uint Id, int Version, int Size)> _cubemaps = new(ReferenceEqualityComparer.Instance);
    private uint _blackCube;

    /// <summary>The GL cube texture of a cube map; a 1×1 black one for none or a destroyed one.</summary>
    internal uint CubemapFor(Cubemap? cubemap)
    {
        if (cubemap is null || cubemap.isDestroyed)
        {
            if (_blackCube == 0)
            {
                _blackCube = NewCube();
                Span<byte> black = [0, 0, 0, 255];
                fixed (byte* p = black)
                {
                    for (var f = 0; f < 6; f++)
                        Gl3.TexImage2D(Gl3.TextureCubeMapPositiveX + f, 0, Gl3.Rgba8, 1, 1, 0, Gl3.Rgba, Gl3.UnsignedByte, p);
                }
            }
            return _blackCube;
        }

        var size = cubemap.width;
        if (_cubemaps.TryGetValue(cubemap, out var gpu) && gpu.Version == cubemap.updateCount && gpu.Size == size)
            return gpu.Id;
        // A failed lookup leaves gpu at its default, so Id 0 means no texture exists yet. A stale
        // entry keeps its name and only its images are replaced.
        var id = gpu.Id != 0 ? gpu.Id : NewCube();
        Gl3.BindTexture(Gl3.TextureCubeMap, id);
        Gl3.PixelStorei(Gl3.UnpackAlignment, 1);
        var row = size * 4;
        var flipped = new byte[row * size];
        for (var f = 0; f < 6; f++)
        {
            // GL's faces start at the top row.
            var face = cubemap.FacePixels((CubemapFace)f);
            // The row order is reversed: with size 4, source row 0 lands in row 3. The one buffer
            // serves each face in turn, because TexImage2D copies the data before it returns.
            for (var y = 0; y < size; y++)
                face.Slice(y * row, row).CopyTo(flipped.AsSpan((size - 1 - y) * row));
            fixed (byte* p = flipped)
                Gl3.TexImage2D(Gl3.TextureCubeMapPositiveX + f, 0, Gl3.Rgba8, size, size, 0, Gl3.Rgba, Gl3.UnsignedByte, p);
        }
        var filter = cubemap.filterMode == FilterMode.Point ? Gl3.Nearest : Gl3.Linear;
        Gl3.TexParameteri(Gl3.TextureCubeMap, Gl3.TextureMinFilter, filter);
        Gl3.TexParameteri(Gl3.TextureCubeMap, Gl3.TextureMagFilter, filter);
        _cubemaps[cubemap] = (id, cubemap.updateCount, size);
        return id;
    }

    /// <summary>
    /// Leaves the new texture bound, which the black cube's upload relies on. The minifying filter
    /// must be set because GL's default expects mipmaps, and none are uploaded.
    /// </summary>
    private static uint NewCube()
    {
        uint id;
        Gl3.GenTextures(1, &id);
        Gl3.BindTexture(Gl3.TextureCubeMap, id);
        Gl3.Enable(Gl3.TextureCubeMapSeamless);
        Gl3.TexParameteri(Gl3.TextureCubeMap, Gl3.TextureMinFilter, Gl3.Linear);
        Gl3.TexParameteri(Gl3.TextureCubeMap, Gl3.TextureMagFilter, Gl3.Linear);
        Gl3.TexParameteri(Gl3.TextureCubeMap, Gl3.TextureWrapS, Gl3.ClampToEdge);
        Gl3.TexParameteri(Gl3.TextureCubeMap, Gl3.TextureWrapT, Gl3.ClampToEdge);
        Gl3.TexParameteri(Gl3.TextureCubeMap, Gl3.TextureWrapR, Gl3.ClampToEdge);
        return id;
    }

    private void DisposeCubemaps()
    {
        foreach (var (id, _, _) in _cubemaps.Values)
        {
            // A foreach variable's address cannot be taken, hence the local copy.
            var name = id;
            Gl3.DeleteTextures(1, &name);
        }
        if (_blackCube != 0)
        {
            var name = _blackCube;
            Gl3.DeleteTextures(1, &name);
        }
        _cubemaps.Clear();
        _blackCube = 0;
    }
}
