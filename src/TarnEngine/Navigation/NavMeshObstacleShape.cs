/*
 * Selects an obstacle's shape; the zero value is Capsule, not Box.
 */
namespace TarnEngine.Navigation;

public enum NavMeshObstacleShape
{
    Capsule = 0,
    Box = 1,
}
