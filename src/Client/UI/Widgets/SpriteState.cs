using TarnEngine;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>One pending sprite load: the image that waits for the texture at <see cref="Path"/>.</summary>
public sealed class SpriteState
{
    public SpriteState(string path, Image image)
    {
        Path = path;
        ImageObj = image;
    }

    public string Path { get; }

    public Image ImageObj { get; }

    public LoaderTexture? LoaderSprite { get; set; }

    /// <summary>Shows the whole loaded texture on the image as a sprite pivoted at its lower-left corner.</summary>
    public void OnLoadFinish()
    {
        if (LoaderSprite?.Asset is not Texture2D texture || ImageObj is null || !ImageObj)
            return;
        ImageObj.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.zero);
    }
}
