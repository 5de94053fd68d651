using QvArena.Engine.Rendering;

namespace QvArena.Game;

// Enemies: how every enemy behaves once the spawner has made it. It is part of the match: the spawner places it and
// sends "InitAI", the wave director deals it tokens, QV_Character keeps its health and sends "TakeHit" and "DieAnim".
// It strikes the player through its own QV_WeaponDamage limbs and its projectiles, and tells the wave director when
// it gives up a token or dies.

// The behaviour of every enemy: ground fighters on the navigation floor and flyers around the player's head.
// Set-up, the messages and the shared per-frame head live here; the set-up helpers, each kind's frame steps and
// the reactions to hits and death live in the partial files beside it.
// Every time here is on the scaled clock, so pause freezes enemies and slow motion slows them.
public partial class QV_EnemyAI : Behaviour
{
    public bool isFlying;
    public bool armed;
    public NavMeshAgent? agent;
    public Animator? animator;
    public AnimatorOverrideController? overrideController;
    public Transform? target;
    // Every enemy may attack from its creation until the first deal of its kind.
    public bool hasToken = true;
    public bool isDying;
    public bool isBusy;
    public bool isDiving;
    public bool isRetreating;
    public AnimationClip? idleClip;
    public AnimationClip? walkClip;
    public AnimationClip? runClip;
    public List<AnimationClip> attackClips = new();
    public List<AnimationClip> magicClips = new();
    public List<AnimationClip> hitClips = new();
    public List<AnimationClip> dieClips = new();
    public List<AnimationClip> knockClips = new();
    public List<AudioClip> spawnPhrases = new();
    public List<AudioClip> attackPhrases = new();
    public List<AudioClip> tauntPhrases = new();
    public List<AudioClip> hitPhrases = new();
    public List<AudioClip> diePhrases = new();
    public List<AudioClip> retreatPhrases = new();
    public AudioSource? voiceSource;
    public GameObject? magicPrefab;
    public Transform? firePoint;
    public float lastAttackTime;
    public float tauntTimer = 5f;
    public float inertiaUntil;
    public float lastKnockTime = -999f;
    public bool isDoomed;
    public float castLookUntil;
    public float baseSpeed = 2f;
    public float orbitSide = 1f;
    public float runGaitShare = 0.334f;
    public float gaitValue;
    public float heightRandomMinPct;
    public float heightRandomMaxPct = 20f;
    public float meleeDamage = 10f;
    public float attackRange = 0.5f;
    public float stopDistanceFactor = 0.8f;
    public float agentStoppingDistance;
    public float castMaxDistance = 12f;
    public float castMinDistance = 3f;
    public float kamikazeMinStartDistance = 8f;
    public float castTime = 1.2f;
    public float spawnInertiaSeconds = 3f;
    public float meleeWindowSeconds = 1.5f;
    public float knockbackDist = 1.8f;
    public bool applyKnockback;
    public float knockCooldownSeconds = 0.5f;
    public float faceTurnSpeed = 8f;
    public GameObject? castVfx;
    public GameObject? guardGraphic;
    public GameObject? explosionPrefab;
    public Collider? bodyCollider;
    public List<Collider> hitColliders = new();
    public GameObject? heldProjectile;
    public GameObject? castVfxInstance;
    // The lives of the two cast objects: destroyed from outside during a long cast, either can come back as another
    // enemy's, which this one must then neither throw nor destroy.
    public int heldProjectileLife;
    public int castVfxLife;
    public Coroutine? knockRoutine;
    public float hoverHeight = 4f;
    public float contactCooldownUntil;
    public Vector3 knockVelocity;
    public float knockTimeLeft;
    public bool selfDestructed;
    public float enemyStrikeMinSpeed = 1.5f;
    public float enemyStrikeRefSpeed = 2.5f;
    public float enemyStrikeMaxMultiplier = 1.5f;
    public bool hasAnimationSet = true;

    public const string HitboxName = "EnemyHitbox";
    public const string FirePointName = "FirePoint";

    static readonly int SpeedHash = Animator.StringToHash("Speed");
    static readonly int AttackHash = Animator.StringToHash("Attack");
    static readonly int ShootHash = Animator.StringToHash("Shoot");
    static readonly int HitHash = Animator.StringToHash("Hit");
    static readonly int DieHash = Animator.StringToHash("Die");

    // Shared scratch lists for the searches of set-up; nothing runs concurrently on the main thread.
    static readonly List<Collider> colliderScratch = new();
    static readonly List<QV_WeaponDamage> strikerScratch = new();
    static readonly List<Renderer> rendererScratch = new();
    static readonly List<KeyValuePair<AnimationClip, AnimationClip?>> overrideScratch = new();

    public bool HasToken() => hasToken;

    public bool IsRetreating() => isRetreating;

    public bool IsFlyer() => isFlying;

    public bool HasAnimationSet() => hasAnimationSet;

    protected override void Awake()
    {
        gameObject.tag = "Enemy";
        int bodyLayer = LayerMask.NameToLayer("Enemy_Body");
        if (bodyLayer >= 0)
            gameObject.layer = bodyLayer;

        Rigidbody body = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;

        animator = GetComponent<Animator>();

        // Model imports bring colliders of their own that would block strikes and trip contacts; only a held
        // weapon's keep theirs. The enemy's own hitboxes and zones are made after this.
        PurgeModelColliders();

        if (isFlying)
            SetUpFlyer();
        else
            SetUpGroundFighter();

        if (EngineObject.Exists(animator) && animator!.runtimeAnimatorController is not null)
        {
            overrideController = new AnimatorOverrideController(animator.runtimeAnimatorController);
            animator.runtimeAnimatorController = overrideController;
            PrepareClips(animator);
        }

        voiceSource = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        voiceSource.spatialBlend = 1f;

        orbitSide = DrawSide();
        MakeSequences();
    }

    protected override void Start()
    {
        if (EngineObject.Exists(agent))
        {
            float stop = attackRange * Mathf.Clamp(stopDistanceFactor, 0.1f, 0.95f);
            agent!.stoppingDistance = MathF.Max(agent.stoppingDistance, MathF.Max(agentStoppingDistance, stop));
        }

        QV_Character? character = GetComponent<QV_Character>();
        QV_DataBridge? bridge = QV_DataBridge.Instance;
        if (character is null || string.IsNullOrEmpty(character.profileID) || !EngineObject.Exists(bridge))
            return;
        QV_EnemyProfile? profile = bridge!.GetEnemyProfile(character.profileID);
        if (profile is null)
            return;
        if (profile.movementSpeed > 0f)
        {
            baseSpeed = profile.movementSpeed;
            if (EngineObject.Exists(agent))
                agent!.speed = baseSpeed;
        }
        if (profile.meleeDamage > 0f)
        {
            meleeDamage = profile.meleeDamage;
            GetComponentsInChildren(strikerScratch, true);
            for (int i = 0; i < strikerScratch.Count; i++)
            {
                if (strikerScratch[i].gameObject.name == HitboxName)
                    strikerScratch[i].baseDamageMultiplier = meleeDamage;
            }
            strikerScratch.Clear();
        }
    }

    /// <summary>Hands the enemy its target, matches a ground fighter to the player's height and fills in the default clips and phrases.</summary>
    public void InitAI(Transform? newTarget)
    {
        target = newTarget;
        inertiaUntil = Time.time + spawnInertiaSeconds;

        // A copy brought back from a destroyed enemy comes with the draws of its first wake; each spawn is a new enemy
        // and draws its own side (and a flyer its hover height).
        if (isFlying)
            hoverHeight = Rng.Range(0f, 4f);
        orbitSide = DrawSide();

        if (!isFlying)
            MatchPlayerHeight();

        if (EngineObject.Exists(QV_DataBridge.Instance))
        {
            QV_DataBridge bridge = QV_DataBridge.Instance!;
            idleClip ??= bridge.defIdle;
            walkClip ??= bridge.defWalk;
            runClip ??= bridge.defRun;
            attackClips = OrDefault(attackClips, bridge.defAttackClips);
            magicClips = OrDefault(magicClips, bridge.defMagicClips);
            hitClips = OrDefault(hitClips, bridge.defHitClips);
            knockClips = OrDefault(knockClips, bridge.defKnockClips);
            dieClips = OrDefault(dieClips, bridge.defDieClips);
            spawnPhrases = OrDefault(spawnPhrases, bridge.defSpawnPhrases);
            attackPhrases = OrDefault(attackPhrases, bridge.defAttackPhrases);
            tauntPhrases = OrDefault(tauntPhrases, bridge.defTauntPhrases);
            hitPhrases = OrDefault(hitPhrases, bridge.defHitPhrases);
            diePhrases = OrDefault(diePhrases, bridge.defDiePhrases);
            retreatPhrases = OrDefault(retreatPhrases, bridge.defRetreatPhrases);
        }

        // Hit, knock and die clips alone cannot carry an enemy through a match.
        hasAnimationSet = idleClip is not null || walkClip is not null || runClip is not null
            || Count(attackClips) > 0 || Count(magicClips) > 0;

        if (overrideController is not null)
        {
            overrideScratch.Clear();
            AddGaitOverride("Dummy_Idle", idleClip);
            AddGaitOverride("Dummy_Walk", walkClip);
            AddGaitOverride("Dummy_Run", runClip);
            overrideController.ApplyOverrides(overrideScratch);
            overrideScratch.Clear();
        }

        PlayPhrase(spawnPhrases);
    }

    /// <summary>Grants or withdraws the permission to attack, and picks a new side for waiting and orbiting either way.</summary>
    public void ReceiveToken(bool t)
    {
        hasToken = t;
        orbitSide = DrawSide();
    }

    protected override void Update()
    {
        if (Time.timeScale <= 0f || !EngineObject.Exists(target) || isDying || isBusy)
            return;

        float dt = Time.deltaTime;
        tauntTimer -= dt;
        if (tauntTimer <= 0f)
        {
            PlayPhrase(tauntPhrases);
            tauntTimer = Rng.Range(5f, 10f);
        }

        // Measured before anything moves this frame, so both kinds decide on the same picture.
        Vector3 toTarget = target!.position - transform.position;
        float d = MathF.Sqrt(toTarget.X * toTarget.X + toTarget.Z * toTarget.Z);

        if (isFlying)
            UpdateFlyer(d);
        else
            UpdateGround(d);
    }

    protected override void LateUpdate()
    {
        if (!isFlying)
            UpdateGait();

        if (!EngineObject.Exists(bodyCollider))
            return;
        // The spawner holds the body collider off during the appearance; the limbs and zones must not strike
        // or be struck meanwhile, nor while a dying body lies still.
        bool on = bodyCollider!.enabled;
        for (int i = 0; i < hitColliders.Count; i++)
        {
            Collider c = hitColliders[i];
            if (EngineObject.Exists(c) && c.enabled != on)
                c.enabled = on;
        }
    }

    /// <summary>Plays one random phrase of the list on the voice source, half of the time, cutting off the phrase before it.</summary>
    public void PlayPhrase(List<AudioClip>? list)
    {
        if (list is null || list.Count == 0 || !EngineObject.Exists(voiceSource))
            return;
        if (Rng.value <= 0.5f)
            return;
        AudioClip? clip = list[Rng.Range(0, list.Count)];
        if (clip is null)
            return;
        voiceSource!.Stop();
        voiceSource.clip = clip;
        voiceSource.Play();
    }

    /// <summary>The placeholder clip of that name in the controller the override controller wraps, or null.</summary>
    public AnimationClip? FindControllerClip(string clipName)
    {
        // Looked up on every hit and attack; the controller's clip list would be a new array each time.
        return overrideController?.FindOriginal(clipName);
    }

    /// <summary>The height of the world box around the renderers on the enemy's active objects; 0 without any.</summary>
    public float MeasureRendererHeight()
    {
        // The engine has no skinned renderers, so the plain renderers are the whole model.
        GetComponentsInChildren(rendererScratch, false);
        bool any = false;
        Bounds all = default;
        for (int i = 0; i < rendererScratch.Count; i++)
        {
            Bounds b = rendererScratch[i].bounds;
            if (!any)
                all = b;
            else
                all.Encapsulate(b);
            any = true;
        }
        rendererScratch.Clear();
        return any ? all.size.Y : 0f;
    }

    // Puts one random clip of the list into the slot of a one-shot state; without a list or controller the slot keeps its clip.
    // The clips swapped into the slots during a fight are bound to the skeleton now, not at their first hit or death.
    void PrepareClips(Animator anim)
    {
        anim.PrepareClip(idleClip);
        anim.PrepareClip(walkClip);
        anim.PrepareClip(runClip);
        PrepareClips(anim, attackClips);
        PrepareClips(anim, magicClips);
        PrepareClips(anim, hitClips);
        PrepareClips(anim, dieClips);
        PrepareClips(anim, knockClips);
    }

    static void PrepareClips(Animator anim, List<AnimationClip>? clips)
    {
        if (clips is null)
            return;
        for (int i = 0; i < clips.Count; i++)
            anim.PrepareClip(clips[i]);
    }

    void ApplyOneShot(List<AnimationClip>? list, string slot)
    {
        if (overrideController is null || list is null || list.Count == 0)
            return;
        AnimationClip? clip = list[Rng.Range(0, list.Count)];
        if (clip is null)
            return;
        AnimationClip? placeholder = FindControllerClip(slot);
        if (placeholder is not null)
            overrideController[placeholder] = clip;
    }

    void SetTrigger(int hash)
    {
        if (EngineObject.Exists(animator))
            animator!.SetTrigger(hash);
    }

    void AddGaitOverride(string slot, AnimationClip? clip)
    {
        if (clip is null)
            return;
        AnimationClip? placeholder = FindControllerClip(slot);
        // A pair without a placeholder in the controller has nothing to replace.
        if (placeholder is not null)
            overrideScratch.Add(new KeyValuePair<AnimationClip, AnimationClip?>(placeholder, clip));
    }

    void MatchPlayerHeight()
    {
        float playerHeight = QV_PlayerLocomotion.PlayerHeight;
        if (playerHeight <= 0.1f)
            return;
        float h = MeasureRendererHeight();
        if (h <= 0.1f)
            return;
        float r = Rng.Range(heightRandomMinPct, heightRandomMaxPct);
        float s = playerHeight * (1f + r / 100f) / h;
        transform.localScale *= s;
        if (EngineObject.Exists(agent))
        {
            agent!.height *= s;
            agent.radius *= s;
        }
        // A taller enemy swings its limbs faster for the same motion; the arming speeds grow with it.
        GetComponentsInChildren(strikerScratch, true);
        for (int i = 0; i < strikerScratch.Count; i++)
        {
            QV_WeaponDamage w = strikerScratch[i];
            if (w.gameObject.name != HitboxName)
                continue;
            w.minStrikeSpeed *= s;
            w.refStrikeSpeed *= s;
        }
        strikerScratch.Clear();
    }

    bool AgentUsable() => EngineObject.Exists(agent) && agent!.isActiveAndEnabled;

    static float DrawSide() => Rng.value > 0.5f ? 1f : -1f;

    static int Count<T>(List<T>? list) => list?.Count ?? 0;

    static List<T> OrDefault<T>(List<T>? own, List<T> fallback) => own is null || own.Count == 0 ? fallback : own;

    static Vector3 SafeUnit(Vector3 v)
    {
        float length = v.Length();
        return length <= 0.00001f ? Vector3.Zero : v / length;
    }

    // Turns at once toward a point at the enemy's own height; a point straight above or below leaves the facing alone.
    void FaceFlat(Vector3 point)
    {
        Vector3 p = transform.position;
        var flat = new Vector3(point.X - p.X, 0f, point.Z - p.Z);
        if (flat.LengthSquared() > 0f)
            transform.rotation = Quaternion.LookRotation(flat, Vector3.up);
    }
}
