using System.Runtime.InteropServices;

namespace Quarnel;

/// <summary>A typed view of fixed-size records packed in a byte buffer; the buffer stays pinned while the view lives.</summary>
public sealed unsafe class XMemoryParser<T> where T : unmanaged
{
    public int MaxCount { get; }
    public byte[]? SourceBytes { get; }
    public GCHandle SourceBytesHandle { get; }
    public IntPtr SourceBytesPtr { get; }

    public XMemoryParser(byte[] bytes, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (count < 0 || (long)count * sizeof(T) > bytes.Length)
            throw new ArgumentOutOfRangeException(nameof(count), "The buffer is too small for that many records.");
        SourceBytes = bytes;
        SourceBytesHandle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        SourceBytesPtr = SourceBytesHandle.AddrOfPinnedObject();
        MaxCount = count;
    }

    public XMemoryParser(IntPtr ptr, int count)
    {
        SourceBytesPtr = ptr;
        MaxCount = count;
    }

    ~XMemoryParser()
    {
        if (SourceBytesHandle.IsAllocated) SourceBytesHandle.Free();
    }

    public T this[int index]
    {
        get
        {
            // Checked before the call: the assertion's arguments would box and allocate on every read.
            if ((uint)index >= (uint)MaxCount)
                Debuger.Assert(false, "index {0} out of 0..{1}", index, MaxCount - 1);
            return ((T*)SourceBytesPtr)[index];
        }
    }
}
