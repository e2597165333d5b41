using TarnEngine;

namespace VeskFramework;

/// <summary>The battle helpers of one client world: the battle root, its grid generator and the grid cell size.</summary>
internal sealed class BattleAuxState
{
    public SceneObject? Root;
    public BattleGridGenerator? Generator;
    public float GridSize = 2f;
}
