
/*
 * Avoidance levels, 0 to 4, that NavMeshAgent stores without steering by them.
 */
namespace Engine.Scene3D;

public enum ObstacleAvoidanceType
{
    NoObstacleAvoidance, LowQualityObstacleAvoidance, MedQualityObstacleAvoidance, GoodQualityObstacleAvoidance, HighQualityObstacleAvoidance,
}
