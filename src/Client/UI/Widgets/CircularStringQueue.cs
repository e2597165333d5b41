/*
 * Keeps typed strings in a fixed ring of slots, so adding and removing at the ends moves no other
 * entry. EnQueue writes at endIdx, DeQueue reads at startIdx, and both indexes wrap at the
 * capacity. ClearByType closes the gaps it makes, because the other methods rely on the waiting
 * entries being contiguous from startIdx.
 */
namespace VeskFramework;

/// <summary>
/// A bounded queue of comments in arrival order. When full it drops the new comment, or with
/// <c>allowOverride</c> replaces the oldest one.
/// </summary>
public sealed class CircularStringQueue
{
    private readonly StringTypePair[] innerArray;
    /// <summary>
    /// Slot of the oldest entry. It equals endIdx both when the queue is empty and when it is full,
    /// so only currCount tells the two apart.
    /// </summary>
    private int startIdx;
    private int endIdx;
    private readonly bool allowOverride;
    private readonly int queueCapacity;
    private int currCount;

    public CircularStringQueue(int capacity, bool allowOverride)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        queueCapacity = capacity;
        innerArray = new StringTypePair[capacity];
        this.allowOverride = allowOverride;
    }

    public int Count => currCount;

    public void EnQueue(string? str, int type)
    {
        // Null and empty strings are ignored and take no slot.
        if (string.IsNullOrEmpty(str))
            return;
        if (currCount == queueCapacity)
        {
            if (!allowOverride)
                return;
            // endIdx meets startIdx when full: the oldest entry is overwritten.
            innerArray[endIdx] = new StringTypePair { text = str, type = type };
            startIdx = (startIdx + 1) % queueCapacity;
            endIdx = (endIdx + 1) % queueCapacity;
            return;
        }
        innerArray[endIdx] = new StringTypePair { text = str, type = type };
        endIdx = (endIdx + 1) % queueCapacity;
        currCount++;
    }

    public string? DeQueue()
    {
        if (currCount == 0)
            return null;
        var text = innerArray[startIdx].text;
        // Emptying the slot lets go of the string, which the array would otherwise keep alive.
        innerArray[startIdx] = default;
        startIdx = (startIdx + 1) % queueCapacity;
        currCount--;
        return text;
    }

    /// <summary>Removes the waiting comments of one type; the others keep their order.</summary>
    public void ClearByType(int targetType)
    {
        // First free slot, or -1 while nothing has been removed. With capacity 4, startIdx 3 and
        // types 1, 2, 1, 2 in slots 3, 0, 1, 2, clearing type 1 moves slot 0 to 3 and slot 2 to 0,
        // leaving endIdx 1 and a count of 2.
        int write = -1;
        int kept = 0;
        for (int n = 0; n < currCount; n++)
        {
            int i = (startIdx + n) % queueCapacity;
            if (innerArray[i].type == targetType)
            {
                innerArray[i] = default;
                if (write < 0)
                    write = i;
                continue;
            }
            kept++;
            if (write >= 0)
            {
                innerArray[write] = innerArray[i];
                innerArray[i] = default;
                write = (write + 1) % queueCapacity;
            }
        }
        if (write < 0)
            return;
        endIdx = write;
        currCount = kept;
    }

    public void Clear()
    {
        Array.Clear(innerArray);
        startIdx = endIdx = currCount = 0;
    }

    /// <summary>The waiting comments, oldest first.</summary>
    public IEnumerable<StringTypePair> Entries()
    {
        // Runs lazily against the live indexes, so finish the loop before changing the queue.
        for (int n = 0; n < currCount; n++)
            yield return innerArray[(startIdx + n) % queueCapacity];
    }
}
