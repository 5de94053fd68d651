namespace QvArena.Game.Scenes;

/// <summary>Removes a particle-only effect once none of its systems plays any more, or after a longest life on scaled time.</summary>
internal sealed class SpentParticleEffect : Behaviour
{
    public float maxLifeSeconds = 3f;

    [NonSerialized] readonly List<ParticleSystem> systems = new();
    float age;

    protected override void Awake() => GetComponentsInChildren(systems, true);

    protected override void OnEnable() => age = 0f;

    protected override void Update()
    {
        age += Time.deltaTime;
        bool playing = false;
        for (int i = 0; i < systems.Count; i++)
            playing |= EngineObject.Exists(systems[i]) && systems[i].isPlaying;
        if (!playing || age >= maxLifeSeconds)
            EngineObject.Destroy(gameObject);
    }
}
