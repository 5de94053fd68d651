namespace QvArena.Game;

// A throw-away effect that swells from its template scale to a multiple of it and then removes itself.
// It runs on the scaled clock, so an explosion hangs in the air while the game is paused.
public class QV_ExpandingEffect : Behaviour
{
    public float lifeSeconds = 0.6f;
    public float endScaleFactor = 3f;

    Vector3 startScale;
    float age;

    protected override void Awake() => startScale = transform.localScale;

    protected override void Update()
    {
        age += Time.deltaTime;
        float life = MathF.Max(lifeSeconds, 0.01f);
        float k = Mathf.Clamp01(age / life);
        transform.localScale = startScale * Mathf.Lerp(1f, endScaleFactor, k);
        if (age >= life)
            EngineObject.Destroy(gameObject);
    }
}
