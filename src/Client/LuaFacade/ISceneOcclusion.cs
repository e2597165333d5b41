using TarnEngine;

namespace LuaFacade;

/// <summary>The camera rig's scene occlusion: a backdrop of one colour in front of the scene.</summary>
public interface ISceneOcclusion
{
    void SetSceneOcclusion(bool enable, Color backColor);
}
