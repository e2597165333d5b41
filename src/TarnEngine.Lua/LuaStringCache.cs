using System.Text;

namespace TarnEngine.Lua;

/// <summary>
/// The managed copies of short script texts, so that a text a script passes every frame (an axis name, a
/// path) is converted once rather than allocated on every call. A slot holds one text and is replaced on a
/// miss; an entry never changes once made, so any thread may read and replace slots.
/// </summary>
internal static unsafe class LuaStringCache
{
    // Longer texts are rarely passed again and again, and comparing them costs more than it saves.
    private const int MaxLength = 64;
    private const int Slots = 1024;

    private static readonly Entry?[] entries = new Entry?[Slots];

    public static string Get(byte* p, int length)
    {
        if (length > MaxLength)
            return Encoding.UTF8.GetString(p, length);
        if (length == 0)
            return string.Empty;
        var bytes = new ReadOnlySpan<byte>(p, length);
        // FNV-1a over the bytes: cheap for short texts and spreads them over the slots.
        var hash = 2166136261u;
        foreach (var b in bytes)
            hash = (hash ^ b) * 16777619u;
        ref var slot = ref entries[hash & (Slots - 1)];
        var entry = Volatile.Read(ref slot);
        if (entry is not null && bytes.SequenceEqual(entry.Bytes))
            return entry.Text;
        var made = new Entry(bytes.ToArray(), Encoding.UTF8.GetString(bytes));
        Volatile.Write(ref slot, made);
        return made.Text;
    }

    private sealed class Entry(byte[] bytes, string text)
    {
        public byte[] Bytes { get; } = bytes;

        public string Text { get; } = text;
    }
}
