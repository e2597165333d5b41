/*
 * Keeps one position, rotation, scale and mask byte per slot in parallel arrays that share an
 * index. Resize gives a pose its slots before use; Sample then fills it from a clip laid over a
 * rest pose, and BlendToward mixes another pose into it. The mask links the two: Sample records
 * which parts had curves, and BlendToward skips slots where the other pose has none.
 */
namespace TarnEngine;

/// <summary>Local placements of an animator's pose slots, with a mask of which parts a clip set.</summary>
internal sealed class Pose
{
    public const byte PositionBit = 1, RotationBit = 2, ScaleBit = 4;

    public Vector3[] position = [];
    public Quaternion[] rotation = [];
    public Vector3[] scale = [];
    public byte[] mask = [];

    public int count => mask.Length;

    public void Resize(int slots)
    {
        if (mask.Length == slots)
            return;
        Array.Resize(ref position, slots);
        Array.Resize(ref rotation, slots);
        Array.Resize(ref scale, slots);
        Array.Resize(ref mask, slots);
    }

    public void CopyFrom(Pose other)
    {
        // The count is this pose's own, so the other pose needs at least as many slots or
        // Array.Copy throws.
        Array.Copy(other.position, position, count);
        Array.Copy(other.rotation, rotation, count);
        Array.Copy(other.scale, scale, count);
        Array.Copy(other.mask, mask, count);
    }

    /// <summary>Starts from the rest pose and sets what the clip animates at <paramref name="time"/>.</summary>
    public void Sample(Pose rest, ClipBinding binding, float time)
    {
        // Components without a curve keep their rest value: a clip with only position x leaves y
        // and z at rest. The mask copied along is cleared so that it reflects this clip alone.
        CopyFrom(rest);
        Array.Clear(mask);
        foreach (var c in binding.channels)
        {
            float v = c.curve.Evaluate(time);
            int s = c.slot;
            switch (c.channel)
            {
                case 0: position[s].x = v; mask[s] |= PositionBit; break;
                case 1: position[s].y = v; mask[s] |= PositionBit; break;
                case 2: position[s].z = v; mask[s] |= PositionBit; break;
                case 3: rotation[s].x = v; mask[s] |= RotationBit; break;
                case 4: rotation[s].y = v; mask[s] |= RotationBit; break;
                case 5: rotation[s].z = v; mask[s] |= RotationBit; break;
                case 6: rotation[s].w = v; mask[s] |= RotationBit; break;
                case 7: scale[s].x = v; mask[s] |= ScaleBit; break;
                case 8: scale[s].y = v; mask[s] |= ScaleBit; break;
                default: scale[s].z = v; mask[s] |= ScaleBit; break;
            }
        }
        for (int s = 0; s < count; s++)
        {
            // Each component comes from its own curve, so the four together need not have unit
            // length.
            if ((mask[s] & RotationBit) != 0)
                rotation[s] = Quaternion.Normalize(rotation[s]);
        }
    }

    /// <summary>This pose moved toward <paramref name="to"/> by <paramref name="weight"/> where <paramref name="to"/> is animated.</summary>
    public void BlendToward(Pose to, float weight)
    {
        for (int s = 0; s < count; s++)
        {
            byte m = to.mask[s];
            // Any set bit blends all three parts of the slot; after Sample, parts without curves
            // hold rest values.
            if (m == 0)
                continue;
            position[s] = Vector3.LerpUnclamped(position[s], to.position[s], weight);
            rotation[s] = Nlerp(rotation[s], to.rotation[s], weight);
            scale[s] = Vector3.LerpUnclamped(scale[s], to.scale[s], weight);
            mask[s] |= m;
        }
    }

    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        // A quaternion and its negation are the same rotation; flipping one makes the blend take
        // the shorter way round.
        if (Quaternion.Dot(a, b) < 0f)
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return Quaternion.Normalize(new Quaternion(
            a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }
}
