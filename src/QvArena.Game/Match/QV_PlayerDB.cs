namespace QvArena.Game;

/// <summary>The shape a player profile asset is read into once its bare array is wrapped as the member "profiles".</summary>
public class QV_PlayerDB
{
    public List<QV_PlayerProfile?>? profiles = new();
}
