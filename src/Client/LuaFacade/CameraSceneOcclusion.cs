using TarnEngine;
using VeskFramework;

namespace LuaFacade;

/// <summary>The camera rig's scene occlusion, as the facade drives it.</summary>
public sealed class CameraSceneOcclusion : ISceneOcclusion
{
    public void SetSceneOcclusion(bool enable, Color backColor) => VeskCameraManager.SetSceneOcclusion(enable, backColor);
}
