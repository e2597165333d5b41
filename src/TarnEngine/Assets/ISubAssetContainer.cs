namespace TarnEngine;

/// <summary>An asset that holds further named assets (a model's meshes, materials and clips).</summary>
internal interface ISubAssetContainer
{
    IEnumerable<Object> GetSubAssets();
}
