namespace QvArena.Game;

/// <summary>The shape a enemy profile asset is read into once its bare array is wrapped as the member "profiles".</summary>
public class QV_EnemyDB
{
    public List<QV_EnemyProfile?>? profiles = new();
}
