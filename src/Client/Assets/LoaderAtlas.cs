using TarnEngine;

namespace Quarnel;

/// <summary>Every sprite of one sprite sheet, looked up by exact sprite name.</summary>
public sealed class LoaderAtlas : LoaderSubAssets<Sprite>
{
    /// <summary>The sprite of that exact name; null before completion or when the sheet has none.</summary>
    public Sprite? GetSprite(string spriteName) => Find(spriteName);
}
