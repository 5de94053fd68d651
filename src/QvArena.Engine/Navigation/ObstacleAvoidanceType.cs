namespace QvArena.Engine.Navigation;

/// <summary>Quality settings for agent avoidance; kept for content compatibility, every value steers the same way.</summary>
public enum ObstacleAvoidanceType
{
    NoObstacleAvoidance,
    LowQualityObstacleAvoidance,
    MedQualityObstacleAvoidance,
    GoodQualityObstacleAvoidance,
    HighQualityObstacleAvoidance,
}
