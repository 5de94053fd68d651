using QvArena.Engine.Rendering;

namespace QvArena.Game;

/// <summary>Brings enemies into the arena on the wave director's request: a safe place, the player as target, and an appearance sequence.</summary>
public class QV_SafeSpawner : Behaviour
{
    public static QV_SafeSpawner? Instance;

    public List<GameObject?>? groundPrefabs;
    public List<GameObject?>? airPrefabs;
    public GameObject? portalPrefab;
    public GameObject? dustPrefab;
    public float arenaRadius = 14f;

    // A request costs at most this many mesh queries; failing them all leaves the request to the next spawn check.
    const int GroundTries = 15;
    // Measured before the mesh query, so a snapped point may still land a little closer to the player.
    const float MinPlayerDistance = 3f;
    const float MeshSampleDistance = 2f;

    const float FlyerMinInset = 1f;
    const float FlyerMaxInset = 5f;
    const float FlyerMinHeight = 4f;
    const float FlyerMaxHeight = 7f;
    // A small arena must not pull the ring onto the centre, where the player stands.
    const float FlyerMinRingRadius = 2f;

    const float PortalSeconds = 1.5f;
    const float DustSeconds = 1.5f;
    const float DustDepth = 2.5f;
    const float AirRiseSeconds = 2f;
    const float AirRiseDepth = 15f;

    // Below this squared length a disc sample has no usable direction (and normalising it would give NaN or infinity).
    const float MinDirectionSqr = 1e-12f;

    protected override void Awake()
    {
        Instance = this;
        for (int i = spareAppearances.Count; i < SpareAppearances; i++)
            spareAppearances.Push(new AppearanceRoutine(this));
    }

    // Virtual so that tests can count the requests the match loop makes.
    public virtual void SpawnEnemy(bool isFlying)
    {
        // The enemy must join the director's lists at once; without a director it could never be capped or dealt a token.
        QV_WaveDirector? director = QV_WaveDirector.Instance;
        if (!EngineObject.Exists(director))
            return;

        List<GameObject?>? templates = isFlying ? airPrefabs : groundPrefabs;
        if (templates is null || templates.Count == 0)
            return;
        GameObject? template = templates[Rng.Range(0, templates.Count)];
        if (!EngineObject.Exists(template))
            return;

        Transform? target = FindTarget();
        Vector3 spot;
        if (isFlying)
            spot = FlyerPlace();
        else if (!TryGroundPlace(target, out spot))
            return;

        GameObject enemy = EngineObject.Instantiate(template!, spot, Quaternion.Identity);
        enemy.SendMessage("InitAI", target);

        QV_EnemyAI? ai = enemy.GetComponent<QV_EnemyAI>();
        if (ai is not null && !ai.hasAnimationSet)
        {
            EngineObject.Destroy(enemy);
            return;
        }

        director!.RegisterEnemy(enemy, isFlying);

        // Until the appearance ends the enemy neither walks nor touches anything.
        NavMeshAgent? agent = enemy.GetComponent<NavMeshAgent>();
        if (agent is not null)
            agent.enabled = false;
        Collider? body = enemy.GetComponent<Collider>();
        if (body is not null)
            body.enabled = false;

        RoutineScheduler.Run(this, ChooseAppearance(isFlying, enemy, spot));
    }

    /// <summary>The unit direction of a flyer's place from a disc sample; a sample too short to have one gets a random direction.</summary>
    public static Vector2 FlyerDirection(Vector2 discSample)
    {
        float sqr = discSample.LengthSquared();
        if (sqr >= MinDirectionSqr && float.IsFinite(sqr))
            return discSample / MathF.Sqrt(sqr);
        float angle = Rng.Range(0f, 2f * MathF.PI);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    // The head is what enemies face and the 3 m rule keeps clear of; the tagged body is the fallback on hosts without a camera.
    static Transform? FindTarget()
    {
        Camera? cam = Camera.main;
        if (EngineObject.Exists(cam))
            return cam!.transform;
        GameObject? player = GameObject.FindWithTag("Player");
        return EngineObject.Exists(player) ? player!.transform : null;
    }

    Vector3 FlyerPlace()
    {
        Vector3 centre = transform.position;
        Vector2 dir = FlyerDirection(Rng.insideUnitCircle);
        float inset = Rng.Range(FlyerMinInset, FlyerMaxInset);
        float height = Rng.Range(FlyerMinHeight, FlyerMaxHeight);
        float r = MathF.Max(arenaRadius - inset, FlyerMinRingRadius);
        return centre + new Vector3(dir.X * r, height, dir.Y * r);
    }

    bool TryGroundPlace(Transform? target, out Vector3 place)
    {
        Vector3 centre = transform.position;
        float radius = arenaRadius;
        bool hasTarget = EngineObject.Exists(target);
        Vector3 feet = hasTarget ? new Vector3(target!.position.X, 0f, target.position.Z) : default;
        for (int i = 0; i < GroundTries; i++)
        {
            Vector2 u = Rng.insideUnitCircle;
            var p = new Vector3(centre.X + u.X * radius, centre.Y, centre.Z + u.Y * radius);
            if (hasTarget && Vector3.Distance(p, feet) < MinPlayerDistance)
                continue;
            if (!NavMesh.SamplePosition(p, out NavMeshHit hit, MeshSampleDistance, NavMesh.AllAreas))
                continue;
            float dx = hit.position.X - centre.X;
            float dz = hit.position.Z - centre.Z;
            if (dx * dx + dz * dz <= radius * radius)
            {
                place = hit.position;
                return true;
            }
        }
        place = default;
        return false;
    }

    IEnumerator ChooseAppearance(bool isFlying, GameObject enemy, Vector3 spot)
    {
        bool hasPortal = EngineObject.Exists(portalPrefab);
        if (isFlying)
            return Appearance(hasPortal ? AppearanceKind.Portal : AppearanceKind.AirRise, enemy, spot);
        if (!hasPortal)
            return Appearance(AppearanceKind.Dust, enemy, spot);
        if (!EngineObject.Exists(dustPrefab))
            return Appearance(AppearanceKind.Portal, enemy, spot);
        return Appearance(Rng.value <= 0.5f ? AppearanceKind.Dust : AppearanceKind.Portal, enemy, spot);
    }

    enum AppearanceKind { Portal, Dust, AirRise }

    // Every spawn mid-match runs one appearance; their bodies are reused once they have run to the end. A body whose
    // run was stopped with the spawner's routines is simply left behind, so a body is never stepped by two runs.
    [NonSerialized] readonly Stack<AppearanceRoutine> spareAppearances = new(SpareAppearances);
    const int SpareAppearances = 8;

    AppearanceRoutine Appearance(AppearanceKind kind, GameObject enemy, Vector3 spot)
    {
        AppearanceRoutine body = spareAppearances.Count > 0 ? spareAppearances.Pop() : new AppearanceRoutine(this);
        body.Begin(kind, enemy, spot);
        return body;
    }

    /// <summary>The appearance of one enemy: a portal that scales it in, dust it rises from, or a flyer's rise from below.</summary>
    /// <remarks>
    /// Each step poses the enemy for the elapsed time, then adds the frame's scaled time and waits: a paused frame
    /// (delta 0) holds the pose, and the frame of the request already shows the start of the appearance.
    /// </remarks>
    sealed class AppearanceRoutine(QV_SafeSpawner spawner) : IEnumerator
    {
        AppearanceKind kind;
        GameObject? enemy;
        Vector3 spot;
        Vector3 below;
        // Already the height-matched scale that "InitAI" gave the enemy.
        Vector3 fullScale;
        GameObject? effect;
        float t;
        bool posed;

        public object? Current => null;

        public void Begin(AppearanceKind appearance, GameObject who, Vector3 where)
        {
            kind = appearance;
            enemy = who;
            spot = where;
            effect = null;
            t = 0f;
            posed = false;
        }

        public bool MoveNext()
        {
            GameObject who = enemy!;
            if (!posed)
            {
                posed = true;
                Place(who);
            }
            float seconds = kind == AppearanceKind.AirRise ? AirRiseSeconds : kind == AppearanceKind.Dust ? DustSeconds : PortalSeconds;
            if (t < seconds && EngineObject.Exists(who))
            {
                Pose(who);
                t += Time.deltaTime;
                return true;
            }
            Finish(who);
            enemy = null;
            effect = null;
            spawner.spareAppearances.Push(this);
            return false;
        }

        void Place(GameObject who)
        {
            Transform body = who.transform;
            switch (kind)
            {
                case AppearanceKind.Portal:
                    body.position = spot;
                    fullScale = body.localScale;
                    body.localScale = Vector3.Zero;
                    effect = EngineObject.Exists(spawner.portalPrefab) ? EngineObject.Instantiate(spawner.portalPrefab!, spot, Quaternion.Identity) : null;
                    break;
                case AppearanceKind.Dust:
                    below = spot - new Vector3(0f, DustDepth, 0f);
                    body.position = below;
                    effect = EngineObject.Exists(spawner.dustPrefab) ? EngineObject.Instantiate(spawner.dustPrefab!, spot, Quaternion.Identity) : null;
                    break;
                default:
                    below = spot - new Vector3(0f, AirRiseDepth, 0f);
                    body.position = below;
                    break;
            }
        }

        void Pose(GameObject who)
        {
            Transform body = who.transform;
            switch (kind)
            {
                case AppearanceKind.Portal:
                    body.localScale = fullScale * Mathf.Clamp01(t / PortalSeconds);
                    break;
                case AppearanceKind.Dust:
                    body.position = Vector3.Lerp(below, spot, Mathf.Clamp01(t / DustSeconds));
                    break;
                default:
                    body.position = Vector3.Lerp(below, spot, Mathf.Clamp01(t * (1f / AirRiseSeconds)));
                    break;
            }
        }

        void Finish(GameObject who)
        {
            if (EngineObject.Exists(effect))
                EngineObject.Destroy(effect);
            if (!EngineObject.Exists(who))
                return;
            if (kind == AppearanceKind.Portal)
                who.transform.localScale = fullScale;
            else
                who.transform.position = spot;
            Release(who);
        }

        public void Reset()
        {
        }
    }

    static void Release(GameObject enemy)
    {
        NavMeshAgent? agent = enemy.GetComponent<NavMeshAgent>();
        if (agent is not null)
            agent.enabled = true;
        Collider? body = enemy.GetComponent<Collider>();
        if (body is not null)
            body.enabled = true;
    }
}
