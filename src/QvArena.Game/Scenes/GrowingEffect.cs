namespace QvArena.Game.Scenes;

/// <summary>Grows a spawn effect from a small start to its full size on scaled time, turning it as it goes.</summary>
internal sealed class GrowingEffect : Behaviour
{
    public Vector3 startScale = new(0.1f, 0.1f, 0.1f);
    public Vector3 endScale = Vector3.One;
    public float growSeconds = 0.5f;
    public float spinDegreesPerSecond;
    // The spawner removes the effect when its sequence ends; this only clears an effect whose spawner went away first.
    public float lifetimeSeconds = 4f;

    float age;

    protected override void OnEnable()
    {
        age = 0f;
        transform.localScale = startScale;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        age += dt;
        float k = growSeconds > 0f ? Mathf.Clamp01(age / growSeconds) : 1f;
        transform.localScale = Vector3.LerpUnclamped(startScale, endScale, k);
        if (spinDegreesPerSecond != 0f)
            transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, spinDegreesPerSecond * dt * (MathF.PI / 180f));
        if (age >= lifetimeSeconds)
            EngineObject.Destroy(gameObject);
    }
}
