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
        for (int i = appearances.Count; i < AppearancesAtWake; i++)
            appearances.Add(new Appearance(this));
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

        Appearance appearance = FreeAppearance();
        appearance.Run(ChooseAppearance(isFlying, appearance), enemy, spot);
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

    Sequence ChooseAppearance(bool isFlying, Appearance a)
    {
        bool hasPortal = EngineObject.Exists(portalPrefab);
        if (isFlying)
            return hasPortal ? a.portal : a.airRise;
        if (!hasPortal)
            return a.dust;
        if (!EngineObject.Exists(dustPrefab))
            return a.portal;
        return Rng.value <= 0.5f ? a.dust : a.portal;
    }

    // Every spawn mid-match runs one appearance; one whose sequence has ended, or was stopped with the spawner's
    // routines, is free for the next enemy. Enough are made at the wake for the enemies that can come at once.
    [NonSerialized] readonly List<Appearance> appearances = new(AppearancesAtWake);
    const int AppearancesAtWake = 8;

    Appearance FreeAppearance()
    {
        for (int i = 0; i < appearances.Count; i++)
            if (!appearances[i].IsRunning)
                return appearances[i];
        var a = new Appearance(this);
        appearances.Add(a);
        return a;
    }

    /// <summary>The way one enemy comes in: a portal that scales it in, dust it rises from, or a flyer's rise from far below.</summary>
    /// <remarks>
    /// Each frame poses the enemy for the elapsed scaled time t, then adds the frame's scaled time: a paused frame
    /// (delta 0) holds the pose, and the frame of the request already shows the start of the appearance.
    /// </remarks>
    sealed class Appearance
    {
        public readonly Sequence portal;
        public readonly Sequence dust;
        public readonly Sequence airRise;

        readonly QV_SafeSpawner spawner;
        GameObject? enemy;
        Vector3 spot;
        Vector3 below;
        // Already the height-matched scale that "InitAI" gave the enemy.
        Vector3 fullScale;
        GameObject? effect;
        float t;

        public Appearance(QV_SafeSpawner spawner)
        {
            this.spawner = spawner;
            portal = new Sequence(spawner).Do(OpenPortal).While(() => Grow(PortalSeconds)).Do(() => End(true));
            dust = new Sequence(spawner).Do(() => Sink(DustDepth, spawner.dustPrefab)).While(() => Rise(DustSeconds)).Do(() => End(false));
            airRise = new Sequence(spawner).Do(() => Sink(AirRiseDepth, null)).While(() => Rise(AirRiseSeconds)).Do(() => End(false));
        }

        public bool IsRunning => portal.IsRunning || dust.IsRunning || airRise.IsRunning;

        public void Run(Sequence way, GameObject who, Vector3 where)
        {
            enemy = who;
            spot = where;
            effect = null;
            t = 0f;
            way.Start();
        }

        void OpenPortal()
        {
            Transform body = enemy!.transform;
            body.position = spot;
            fullScale = body.localScale;
            body.localScale = Vector3.Zero;
            effect = EngineObject.Exists(spawner.portalPrefab) ? EngineObject.Instantiate(spawner.portalPrefab!, spot, Quaternion.Identity) : null;
        }

        void Sink(float depth, GameObject? effectTemplate)
        {
            below = spot - new Vector3(0f, depth, 0f);
            enemy!.transform.position = below;
            effect = EngineObject.Exists(effectTemplate) ? EngineObject.Instantiate(effectTemplate!, spot, Quaternion.Identity) : null;
        }

        bool Grow(float seconds)
        {
            if (t >= seconds || !EngineObject.Exists(enemy))
                return false;
            enemy!.transform.localScale = fullScale * Mathf.Clamp01(t / seconds);
            t += Time.deltaTime;
            return true;
        }

        bool Rise(float seconds)
        {
            if (t >= seconds || !EngineObject.Exists(enemy))
                return false;
            enemy!.transform.position = Vector3.Lerp(below, spot, Mathf.Clamp01(t / seconds));
            t += Time.deltaTime;
            return true;
        }

        void End(bool scaled)
        {
            if (EngineObject.Exists(effect))
                EngineObject.Destroy(effect);
            GameObject? who = enemy;
            enemy = null;
            effect = null;
            if (!EngineObject.Exists(who))
                return;
            if (scaled)
                who!.transform.localScale = fullScale;
            else
                who!.transform.position = spot;
            Release(who);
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
