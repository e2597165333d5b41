/*
 * Limits bones per vertex; 1, 2 and 4 equal the count, and zero has no name.
 */
namespace TarnEngine;

public enum SkinWeights
{
    OneBone = 1,
    TwoBones = 2,
    FourBones = 4,
    Unlimited = 255,
}
