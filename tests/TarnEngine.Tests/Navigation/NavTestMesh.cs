using TarnEngine.Navigation;

namespace TarnEngine.Tests.Navigation;

/// <summary>
/// An L of three 2 x 2 squares (A at x 0..2, B at x 2..4, both z 0..2, C above B at z 2..4) and an island
/// square D (area 3) at x 10..12; seen from above A winds counter-clockwise and B clockwise.
/// </summary>
internal static class NavTestMesh
{
    public static NavMeshData Build()
    {
        Vector3[] v =
        [
            new(0, 0, 0), new(2, 0, 0), new(2, 0, 2), new(0, 0, 2),
            new(4, 0, 0), new(4, 0, 2), new(4, 0, 4), new(2, 0, 4),
            new(10, 0, 0), new(12, 0, 0), new(12, 0, 2), new(10, 0, 2),
        ];
        int[][] polys = [[0, 1, 2, 3], [1, 2, 5, 4], [2, 5, 6, 7], [8, 9, 10, 11]];
        return new NavMeshData(v, polys, [0, 0, 0, 3]);
    }
}
