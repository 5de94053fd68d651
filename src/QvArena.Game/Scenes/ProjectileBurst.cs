namespace QvArena.Game.Scenes;

/// <summary>Leaves a burst where a projectile ends on a contact: the projectile's own particles go with it.</summary>
/// <remarks>Only a spent projectile bursts; one that runs out its flight, fizzles in the hand or goes with a scene does not.</remarks>
internal sealed class ProjectileBurst : Behaviour
{
    public GameObject? burst;

    // Taken at wake: by the time a destroyed projectile is disabled, searches no longer find its components.
    [NonSerialized] QV_UniversalProjectile? projectile;

    protected override void Awake() => projectile = GetComponent<QV_UniversalProjectile>();

    protected override void OnDisable()
    {
        if (projectile is null || !projectile.isSpent || !EngineObject.Exists(burst))
            return;
        EngineObject.Instantiate(burst!, transform.position, Quaternion.Identity);
    }
}
