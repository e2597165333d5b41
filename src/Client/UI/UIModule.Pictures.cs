using LuaEngine;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;

namespace Quarnel.UI;

/// <summary>Pictures for image controls, loaded through the loader pool; the caller owns the returned loader's reference.</summary>
public sealed partial class UIModule
{
    /// <summary>Loads the atlas "UI/GUIRes/{atlasPath}.png" and, once it has loaded, shows its sprite of that name.</summary>
    [LuaIgnore]
    public static LoaderAtlas SetImageSprite(Image img, string atlasPath, string spriteName, bool isAsync)
    {
        ArgumentNullException.ThrowIfNull(img);
        return LoaderFactory.LoadAtlas("UI/GUIRes/" + atlasPath + ".png", isAsync ? LoaderMode.Async : LoaderMode.Sync, (isOk, loader) =>
        {
            if (isOk && img != null)
                img.sprite = ((LoaderAtlas)loader).GetSprite(spriteName);
        });
    }

    /// <summary>Loads the texture "UI/GUIRes/{path}.png" and shows it; nothing when assets are not read from bundles.</summary>
    [LuaIgnore]
    public static LoaderTexture? SetRawImageTexture(RawImage img, string path, bool isAsync)
    {
        ArgumentNullException.ThrowIfNull(img);
        if (!GameConst.IsLoadFromBundle())
            return null;
        var url = string.Format(System.Globalization.CultureInfo.InvariantCulture, "UI/GUIRes/{0}.png", path);
        return LoaderFactory.LoadTexture(url, isAsync ? LoaderMode.Async : LoaderMode.Sync, (isOk, loader) =>
        {
            if (img != null && ((LoaderTexture)loader).Asset is { } texture)
                img.texture = texture as Texture2D;
        });
    }
}
