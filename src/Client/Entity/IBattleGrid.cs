using TarnEngine;

namespace VeskFramework;

/// <summary>World positions of battle-grid cells, both indices 1-based.</summary>
public interface IBattleGrid
{
    Vector3 Grid2Pos(int x, int y);
}
