namespace QvArena.Game;

// Drops a random weapon from the sky onto a walkable point of the arena at a fixed interval, while the arena holds
// fewer weapons than the limit.
public class QV_WeaponDropper : Behaviour
{
    const int MaxAttempts = 10;
    const float EdgeInset = 0.5f;
    const float NavSearchDistance = 2f;
    const float DropHeight = 15f;
    const string WeaponTag = "Weapon";

    public GameObject?[]? prefabs;
    public float arenaRadius = 14f;
    public float dropInterval = 20f;
    public int maxWeapons = 5;
    public float dropTimer;

    // Made with the dropper while the scene loads, with room for far more weapons than the limit lets into the
    // arena, so that no count of a match grows it.
    readonly List<GameObject> weaponBuffer = new(WeaponBufferCapacity);
    const int WeaponBufferCapacity = 32;

    protected override void Update()
    {
        dropTimer += Time.deltaTime;
        if (!(dropTimer > dropInterval))
            return;
        // Left running: with nothing to drop the test simply comes round again next frame.
        if (prefabs is null || prefabs.Length == 0)
            return;
        dropTimer = 0f;

        GameObject.FindGameObjectsWithTag(WeaponTag, weaponBuffer);
        int count = weaponBuffer.Count;
        weaponBuffer.Clear();
        if (count >= maxWeapons)
            return;

        Vector3 centre = transform.position;
        float reach = arenaRadius - EdgeInset;
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            Vector2 p = Rng.insideUnitCircle;
            Vector3 candidate = centre + new Vector3(p.X * reach, 0f, p.Y * reach);
            if (!NavMesh.SamplePosition(candidate, out NavMeshHit hit, NavSearchDistance, NavMesh.AllAreas))
                continue;
            float dx = hit.position.X - centre.X;
            float dz = hit.position.Z - centre.Z;
            if (dx * dx + dz * dz > arenaRadius * arenaRadius)
                continue;
            GameObject? template = prefabs[Rng.Range(0, prefabs.Length)];
            if (template is null)
                return;
            GameObject weapon = Instantiate(template, hit.position + new Vector3(0f, DropHeight, 0f), Rng.rotationUniform);
            QV_WeaponRack.MarkSpawning(weapon);
            return;
        }
    }
}
