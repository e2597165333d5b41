namespace TarnEngine;

/// <summary>The humanoid bones an avatar can name; the look-at pass uses the spine chain, the head and the eyes.</summary>
public enum HumanBodyBones
{
    Hips = 0,
    Spine = 7,
    Chest = 8,
    Neck = 9,
    Head = 10,
    LeftEye = 21,
    RightEye = 22,
    UpperChest = 54,
}
