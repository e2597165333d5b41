using TarnEngine;

namespace VeskFramework;

/// <summary>
/// Computes and holds the world positions of a battle grid's cell centres, row by row from the origin
/// corner along the grid's own x (columns) and z (rows) axes.
/// </summary>
public sealed class BattleGridGenerator
{
    public int width { get; set; } = 6;

    public int length { get; set; } = 10;

    public Vector3 leftBottomVec3 { get; set; } = new(5.2f, 0.28f, -7.1f);

    public float gridSize { get; set; } = 2f;

    /// <summary>Cell centres; row i, column j at i × width + j. None before the first generation and after a delete.</summary>
    public Vector3[]? gridxgrid { get; set; }

    /// <summary>Fills a new table; a count of 0 keeps the previous one.</summary>
    public void Generate(int x, int y, Vector3 corner, float size, Quaternion turn)
    {
        if (x < 0 || y < 0)
            throw new ArgumentOutOfRangeException(x < 0 ? nameof(x) : nameof(y), "A battle grid needs cell counts of 0 or more.");
        gridSize = size;
        if (x != 0)
            width = x;
        if (y != 0)
            length = y;
        leftBottomVec3 = corner;
        var cells = new Vector3[width * length];
        for (int i = 0; i < length; i++)
        {
            for (int j = 0; j < width; j++)
                cells[i * width + j] = corner + turn * new Vector3((j + 0.5f) * size, 0f, (i + 0.5f) * size);
        }
        gridxgrid = cells;
    }
}
