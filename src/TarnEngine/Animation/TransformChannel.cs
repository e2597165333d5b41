namespace TarnEngine;

/// <summary>One curve on one component of a pose slot: 0-2 position, 3-6 rotation x, y, z, w, 7-9 scale.</summary>
internal readonly record struct TransformChannel(int slot, int channel, AnimationCurve curve);
