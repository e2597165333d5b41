namespace TarnEngine;

/// <summary>What an asset's payload in a bundle is, and so which engine object it loads as.</summary>
public enum AssetKind
{
    /// <summary>Raw bytes, loaded as a <see cref="TextAsset"/>.</summary>
    Bytes = 0,
    /// <summary>UTF-8 text, loaded as a <see cref="TextAsset"/>.</summary>
    Text = 1,
    Texture = 2,
    SpriteAtlas = 3,
    Font = 4,
    Audio = 5,
    Shader = 6,
    Material = 7,
    Model = 8,
    AnimationClip = 9,
    Template = 10,
    Scene = 11,
    Manifest = 12,
    AnimatorController = 13,
    AnimatorOverrideController = 14,
    Avatar = 15,
    /// <summary>A tree of mixer groups (".mixer.json").</summary>
    AudioMixer = 16,
    /// <summary>Six cube faces side by side in one image (".cubemap.png").</summary>
    Cubemap = 17,
}
