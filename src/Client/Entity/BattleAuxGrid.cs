using TarnEngine;

namespace VeskFramework;

/// <summary>The scripts' battle grid, as the character moves see it.</summary>
public sealed class BattleAuxGrid : IBattleGrid
{
    public static readonly BattleAuxGrid Instance = new();

    private BattleAuxGrid()
    {
    }

    public Vector3 Grid2Pos(int x, int y) => BattleAux.Grid2Pos(x, y);
}
