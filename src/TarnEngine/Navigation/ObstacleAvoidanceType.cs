namespace TarnEngine.Navigation;

/// <summary>How hard an agent avoids others; agents here do not steer around each other, so every value behaves as none.</summary>
public enum ObstacleAvoidanceType
{
    NoObstacleAvoidance = 0,
    LowQualityObstacleAvoidance = 1,
    MedQualityObstacleAvoidance = 2,
    GoodQualityObstacleAvoidance = 3,
    HighQualityObstacleAvoidance = 4,
}
