namespace QvArena.Game;

/// <summary>The shape a weapon profile asset is read into once its bare array is wrapped as the member "profiles".</summary>
public class QV_WeaponDB
{
    public List<QV_WeaponProfile?>? profiles = new();
}
