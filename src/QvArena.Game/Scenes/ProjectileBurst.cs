namespace QvArena.Game.Scenes;

/// <summary>Leaves a burst where a projectile ends on a contact: the projectile's own particles go with it.</summary>
/// <remarks>Only a spent projectile bursts; one that runs out its flight, fizzles in the hand or goes with a scene does not.</remarks>
internal sealed class ProjectileBurst : Behaviour
{
    public GameObject? burst;

    protected override void OnDisable()
    {
        QV_UniversalProjectile? projectile = GetComponent<QV_UniversalProjectile>();
        if (projectile is null || !projectile.isSpent || !EngineObject.Exists(burst))
            return;
        EngineObject.Instantiate(burst!, transform.position, Quaternion.Identity);
    }
}
