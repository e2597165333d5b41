namespace TarnEngine;

/// <summary>
/// Pixel arrays of destroyed textures, kept for the next texture of the same size. A fresh large array costs
/// the operating system's page faults or the collector's clearing on every byte, several times the decode
/// into it; textures are loaded and unloaded in the same few sizes as windows and scenes come and go.
/// </summary>
internal static class PixelPool
{
    // Enough for a screenful of UI textures; beyond it arrays go to the collector as before.
    private const long MaxRetained = 32L << 20;
    // Small arrays are cheap to allocate and would only crowd the pool.
    private const int MinLength = 64 << 10;

    private static readonly Dictionary<int, Stack<byte[]>> Free = [];
    private static readonly Lock Gate = new();
    private static long retained;

    /// <summary>An array of exactly this length with arbitrary contents: the caller writes every byte.</summary>
    public static byte[] Rent(int length)
    {
        if (length >= MinLength)
        {
            lock (Gate)
            {
                if (Free.TryGetValue(length, out var stack) && stack.TryPop(out var array))
                {
                    retained -= length;
                    return array;
                }
            }
        }
        return GC.AllocateUninitializedArray<byte>(length);
    }

    /// <summary>Takes an array no one reads or writes any more.</summary>
    public static void Return(byte[] array)
    {
        if (array.Length < MinLength)
            return;
        lock (Gate)
        {
            if (retained + array.Length > MaxRetained)
                return;
            if (!Free.TryGetValue(array.Length, out var stack))
                Free[array.Length] = stack = new Stack<byte[]>();
            stack.Push(array);
            retained += array.Length;
        }
    }
}
