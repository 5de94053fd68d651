using QvArena.Engine.Input;

namespace QvArena.Game;

// The player's magic: mana with its scene rules and regeneration, and the charged orb that the shoot button grows at
// the fire point and throws along the forearm. Charge times and regeneration run on scaled time; the hand's velocity
// is measured on real time in rig space, so that walking and turning add nothing to a throw.
public class QV_MagicCaster : Behaviour
{
    public static QV_MagicCaster? Instance;

    // Before the first calibration there is no avatar hand, and the orb flies along the fire point instead.
    const float MinForearmLength = 0.00001f;
    const float MinRealDelta = 0.0001f;
    const float OrbStartScale = 0.001f;
    const float OrbFullScale = 0.2f;
    const float HandVelocityShare = 1.5f;
    const float ThrowSpeed = 20f;
    const float MenuMaxMana = 100f;

    const float TickIntervalStart = 0.18f;
    const float TickIntervalDrop = 0.13f;
    const float TickAmplitudeStart = 0.15f;
    const float TickAmplitudeRise = 0.55f;
    const float TickDuration = 0.05f;
    const float FullChargeAmplitude = 1f;
    const float FullChargeDuration = 0.12f;
    const float FullChargeGapSeconds = 0.18f;
    const float BlastAmplitude = 1f;
    const float BlastDuration = 0.4f;

    public GameObject? prefab;
    public Transform? fPt;
    public InputActionReference? shootAct;
    public GameObject? chargeVfx;
    public float maxMana = 100f;
    public float manaCost = 25f;
    public float currentMana;
    public float passiveManaRegen = 2f;
    public float activeManaPerHit = 15f;
    public float maxChargeTime = 5f;
    public InputActionReference? gripAct;
    public float gripGraceTime = 2f;
    public float minValidChargeTime = 4f;
    public string bootSceneName = "Boot";
    public string howToPlaySceneName = "HowToPlay";
    public string endingSceneName = "Ending";
    public bool isMenuScene;
    public bool isEndingScene;
    public float baseMaxMana;
    public float startingMana = -1f;
    public float magicPowerMultiplier = 1f;
    public bool isCharging;
    public GameObject? chargeOrb;
    public GameObject? chargeVfxInstance;
    public Vector3 lastFirePointLocal;
    public Vector3 firePointVelocity;
    public Transform? rigRoot;
    public bool manaSpent;
    public List<ParticleSystem> orbParticles = new();
    public List<QV_HandInteractor>? interactors;
    public List<QV_LaserGate>? laserGates;
    public float chargeTime;
    public bool fullChargeNotified;
    public float hapticTickTimer;

    // Made once at wake, so that enabling, scene loads and every frame of a charge cost nothing.
    [NonSerialized] Action<Scene, LoadSceneMode>? sceneLoadedHandler;
    [NonSerialized] Action<InputAction.CallbackContext>? shootStartedHandler;
    [NonSerialized] Action<InputAction.CallbackContext>? shootCanceledHandler;
    [NonSerialized] readonly List<QV_HandInteractor> interactorScratch = new();
    [NonSerialized] readonly List<QV_LaserGate> gateScratch = new();
    [NonSerialized] Sequence? fullChargePulses;
    // A second one, so that a full charge that comes within the last one's gap leaves that one's second pulse to come.
    [NonSerialized] Sequence? overlappingPulses;

    protected override void Awake()
    {
        Instance = this;
        sceneLoadedHandler = HandleSceneLoaded;
        shootStartedHandler = OnShootStarted;
        shootCanceledHandler = OnShootCanceled;
        fullChargePulses = FullChargeSequence();
        overlappingPulses = FullChargeSequence();
    }

    // Two strong pulses a little apart on real time, once per full charge.
    Sequence FullChargeSequence() => new Sequence(this)
        .Do(FullChargePulse)
        .Wait(FullChargeGapSeconds, Clock.Real)
        .Do(FullChargePulse);

    static void FullChargePulse() => QV_Haptics.Pulse(false, true, FullChargeAmplitude, FullChargeDuration);

    void StartFullChargePulses()
    {
        fullChargePulses ??= FullChargeSequence();
        overlappingPulses ??= FullChargeSequence();
        if (fullChargePulses.IsRunning)
            (fullChargePulses, overlappingPulses) = (overlappingPulses, fullChargePulses);
        fullChargePulses.Start();
    }

    protected override void OnEnable()
    {
        SceneManager.sceneLoaded -= sceneLoadedHandler;
        SceneManager.sceneLoaded += sceneLoadedHandler;
        InputAction? shoot = shootAct?.action;
        if (shoot is not null)
        {
            shoot.Enable();
            shoot.started -= shootStartedHandler;
            shoot.canceled -= shootCanceledHandler;
            shoot.started += shootStartedHandler;
            shoot.canceled += shootCanceledHandler;
        }
    }

    // A charge in progress outlives the disabling; only the hand's tools and the shoot action are given back.
    protected override void OnDisable()
    {
        SceneManager.sceneLoaded -= sceneLoadedHandler;
        SetInteractorsSuppressed(false);
        SetRaysForcedOff(false);
        InputAction? shoot = shootAct?.action;
        if (shoot is not null)
        {
            shoot.started -= shootStartedHandler;
            shoot.canceled -= shootCanceledHandler;
            shoot.Disable();
        }
    }

    protected override void Start()
    {
        ReadProfile();
        baseMaxMana = maxMana;
        if (!(startingMana > 0f && startingMana < maxMana))
            startingMana = maxMana;
        ApplySceneRules(SceneManager.GetActiveScene().name);

        if (!EngineObject.Exists(fPt))
        {
            var point = new GameObject("AutoFirePoint", transform);
            point.transform.localPosition = new Vector3(0f, 0f, 0.15f);
            point.transform.localRotation = Quaternion.Identity;
            fPt = point.transform;
        }
        rigRoot = FindRigRoot(fPt);
        lastFirePointLocal = FirePointInRigSpace();
    }

    // A profile value takes over only where it makes sense: a maximum below the menu's 100 and non-positive numbers are ignored.
    void ReadProfile()
    {
        QV_DataBridge? bridge = QV_DataBridge.Instance;
        QV_Character? player = QV_Character.PlayerInstance;
        if (!EngineObject.Exists(bridge) || !EngineObject.Exists(player))
            return;
        QV_PlayerProfile? profile = bridge!.GetPlayerProfile(player!.profileID);
        if (profile is null)
            return;
        if (profile.maxMana >= MenuMaxMana)
            maxMana = profile.maxMana;
        if (profile.startingMana > 0f)
            startingMana = profile.startingMana;
        if (profile.passiveManaRegen > 0f)
            passiveManaRegen = profile.passiveManaRegen;
        if (profile.activeManaPerHit > 0f)
            activeManaPerHit = profile.activeManaPerHit;
        if (profile.magicPowerMultiplier > 0f)
            magicPowerMultiplier = profile.magicPowerMultiplier;
    }

    public void HandleSceneLoaded(Scene scene, LoadSceneMode mode) => ApplySceneRules(scene.name);

    /// <summary>Sets the mana regime of a scene: menus always full and free, the ending empty, every other scene the arena's.</summary>
    public void ApplySceneRules(string sceneName)
    {
        if (baseMaxMana <= 0f)
            baseMaxMana = maxMana;
        if (startingMana < 0f)
            startingMana = maxMana;
        isMenuScene = sceneName == bootSceneName || sceneName == howToPlaySceneName;
        isEndingScene = sceneName == endingSceneName;
        if (isMenuScene)
        {
            maxMana = MenuMaxMana;
            currentMana = MenuMaxMana;
        }
        else
        {
            maxMana = baseMaxMana;
            currentMana = isEndingScene ? 0f : startingMana;
        }
        AddMana(0f);
    }

    /// <summary>Adds mana (a negative amount takes it away), kept within 0 and the maximum, and shows it on the mana bar.</summary>
    public void AddMana(float amount)
    {
        currentMana = Mathf.Clamp(currentMana + amount, 0f, maxMana);
        QV_UIManager? hud = QV_UIManager.Instance;
        if (EngineObject.Exists(hud))
            hud!.SetMana(currentMana, maxMana);
    }

    protected override void Update()
    {
        TrackFirePoint();
        UpdateMana();
        if (isCharging)
            UpdateCharge();
    }

    void TrackFirePoint()
    {
        if (!EngineObject.Exists(fPt))
            return;
        Vector3 p = FirePointInRigSpace();
        float dt = Time.unscaledDeltaTime;
        if (dt > MinRealDelta)
            firePointVelocity = (p - lastFirePointLocal) / dt;
        lastFirePointLocal = p;
    }

    Vector3 FirePointInRigSpace()
    {
        if (!EngineObject.Exists(fPt))
            return Vector3.Zero;
        Vector3 world = fPt!.position;
        return EngineObject.Exists(rigRoot) ? rigRoot!.InverseTransformPoint(world) : world;
    }

    void UpdateMana()
    {
        if (isMenuScene)
        {
            if (currentMana < maxMana)
            {
                currentMana = maxMana;
                AddMana(0f);
            }
        }
        else if (!isEndingScene && currentMana < maxMana)
        {
            // Regeneration goes on while a charge is held.
            currentMana = MathF.Min(maxMana, currentMana + Time.deltaTime * passiveManaRegen);
            AddMana(0f);
        }

        if (!isEndingScene && currentMana < maxMana && QV_Settings.InfiniteMana)
        {
            currentMana = maxMana;
            AddMana(0f);
        }

        if (isEndingScene && currentMana > 0f)
        {
            currentMana = 0f;
            AddMana(0f);
        }
    }

    void UpdateCharge()
    {
        // Gone from outside, its own life limit for one: the charge just ends, the mana stays spent.
        if (!EngineObject.Exists(chargeOrb))
        {
            EndCharge();
            return;
        }

        // A hand that grabbed something mid-charge loses the orb.
        if (!AreHandsFree())
        {
            EngineObject.Destroy(chargeOrb);
            chargeOrb = null;
            EndCharge();
            return;
        }

        // Only a young charge can be taken back; later the grip no longer matters.
        if (chargeTime < gripGraceTime && IsGripPressed())
        {
            if (manaSpent)
                AddMana(manaCost);
            EngineObject.Destroy(chargeOrb);
            chargeOrb = null;
            EndCharge();
            return;
        }

        float dt = Time.deltaTime;
        chargeTime += dt;
        float t = ChargeShare();
        chargeOrb!.transform.localScale = new Vector3(OrbFullScale * t);

        // One-shot effects on the orb start over, so a long charge never looks spent.
        for (int i = 0; i < orbParticles.Count; i++)
        {
            ParticleSystem ps = orbParticles[i];
            if (EngineObject.Exists(ps) && !ps.isPlaying)
                ps.Play(true);
        }

        if (t < 1f)
        {
            hapticTickTimer += dt;
            // Ticks come faster and stronger as the orb grows.
            if (hapticTickTimer >= TickIntervalStart - TickIntervalDrop * t)
            {
                hapticTickTimer = 0f;
                QV_Haptics.Pulse(false, true, TickAmplitudeStart + TickAmplitudeRise * MathF.Min(t * t, 1f), TickDuration);
            }
        }
        else if (!fullChargeNotified)
        {
            hapticTickTimer = 0f;
            fullChargeNotified = true;
            StartFullChargePulses();
        }
    }

    // A charge time of 0 or less would divide by zero; such an orb is full at once.
    float ChargeShare() => maxChargeTime > 0f ? Mathf.Clamp(chargeTime / maxChargeTime, 0f, 1f) : 1f;

    void EndCharge()
    {
        isCharging = false;
        SetInteractorsSuppressed(false);
        SetRaysForcedOff(false);
        DestroyChargeVfx();
    }

    void OnShootStarted(InputAction.CallbackContext context) => BeginCharge();

    void OnShootCanceled(InputAction.CallbackContext context) => ReleaseCharge();

    /// <summary>Starts a charge unless the game is paused, the grip is held, a ray points at UI, the hand holds something, mana is short or the orb or fire point is missing.</summary>
    public void BeginCharge()
    {
        if (Time.timeScale <= 0f)
            return;
        if (IsGripPressed())
            return;
        if (IsPointingAtUI())
            return;
        if (!AreHandsFree())
            return;
        // The ending scene has 0 mana and refuses even with infinite mana.
        if ((isEndingScene || !QV_Settings.InfiniteMana) && currentMana < manaCost)
            return;
        if (!EngineObject.Exists(prefab))
            return;
        if (!EngineObject.Exists(fPt))
            return;

        isCharging = true;
        if (QV_Settings.InfiniteMana || isMenuScene)
        {
            manaSpent = false;
        }
        else
        {
            currentMana -= manaCost;
            manaSpent = true;
        }
        AddMana(0f);

        chargeTime = 0f;
        fullChargeNotified = false;
        hapticTickTimer = 0f;

        Transform point = fPt!;
        GameObject orb = EngineObject.Instantiate(prefab!, point.position, point.rotation, point);
        orb.transform.localScale = new Vector3(OrbStartScale);
        chargeOrb = orb;
        orb.GetComponentsInChildren(orbParticles, true);
        for (int i = 0; i < orbParticles.Count; i++)
        {
            ParticleSystem ps = orbParticles[i];
            if (!EngineObject.Exists(ps))
                continue;
            ps.Clear(true);
            ps.Play(true);
        }

        QV_UniversalProjectile? projectile = orb.GetComponent<QV_UniversalProjectile>();
        if (projectile is not null)
            projectile.isPlayerMagic = true;
        // Held in the hand it must neither touch anything nor fall.
        Collider? c = orb.GetComponent<Collider>();
        if (c is not null)
            c.enabled = false;
        Rigidbody? body = orb.GetComponent<Rigidbody>();
        if (body is not null)
            body.isKinematic = true;

        if (EngineObject.Exists(chargeVfx))
        {
            GameObject vfx = EngineObject.Instantiate(chargeVfx!, point.position, point.rotation, point);
            vfx.transform.localPosition = Vector3.Zero;
            vfx.transform.localRotation = Quaternion.Identity;
            chargeVfxInstance = vfx;
        }

        SetInteractorsSuppressed(true);
        SetRaysForcedOff(true);
    }

    /// <summary>Lets go of the charge: a throw from the minimum charge time on, a fizzle before it, and a refunded cancel while paused.</summary>
    public void ReleaseCharge()
    {
        if (Time.timeScale <= 0f)
        {
            // Letting go during a pause must not throw into a frozen world: the cast is taken back.
            if (!isCharging)
                return;
            if (manaSpent)
                AddMana(manaCost);
            DestroyOrb();
            EndCharge();
            return;
        }

        if (!isCharging)
            return;
        EndCharge();
        if (EngineObject.Exists(chargeOrb))
        {
            if (chargeTime < minValidChargeTime)
                EngineObject.Destroy(chargeOrb);
            else
                Throw(chargeOrb!);
        }
        chargeOrb = null;
    }

    void Throw(GameObject orb)
    {
        Transform ot = orb.transform;
        ot.SetParent(null, true);
        Collider? c = orb.GetComponent<Collider>();
        if (c is not null)
            c.enabled = true;
        Rigidbody body = orb.GetComponent<Rigidbody>() ?? orb.AddComponent<Rigidbody>();
        body.isKinematic = false;
        body.useGravity = false;

        Vector3 hand = EngineObject.Exists(rigRoot) ? rigRoot!.TransformVector(firePointVelocity) : firePointVelocity;
        body.velocity = HandVelocityShare * hand + ThrowSpeed * ThrowDirection(ot);

        QV_UniversalProjectile? projectile = orb.GetComponent<QV_UniversalProjectile>();
        if (projectile is not null)
        {
            projectile.isPlayerMagic = true;
            projectile.dmg *= magicPowerMultiplier;
            projectile.Launch();
        }
    }

    // Along the avatar's forearm, elbow to wrist, on the casting side; along the fire point without a calibrated avatar.
    Vector3 ThrowDirection(Transform orb)
    {
        Transform? bone = IsLeftSide(transform) ? QV_PlayerLocomotion.HandBoneLeft : QV_PlayerLocomotion.HandBoneRight;
        if (EngineObject.Exists(bone) && EngineObject.Exists(bone!.parent))
        {
            Vector3 forearm = bone.position - bone.parent!.position;
            float length = forearm.Length();
            return length < MinForearmLength ? Vector3.Zero : forearm / length;
        }
        return EngineObject.Exists(fPt) ? fPt!.forward : orb.forward;
    }

    /// <summary>Ends any charge at once, without refund; the match start and end call it.</summary>
    public void CancelCharge()
    {
        if (!isCharging && !EngineObject.Exists(chargeOrb))
            return;
        DestroyOrb();
        EndCharge();
    }

    /// <summary>The blast's pulse, always on the right-hand controller.</summary>
    public void PulseBlast() => QV_Haptics.Pulse(false, true, BlastAmplitude, BlastDuration);

    void DestroyOrb()
    {
        if (EngineObject.Exists(chargeOrb))
            EngineObject.Destroy(chargeOrb);
        chargeOrb = null;
    }

    void DestroyChargeVfx()
    {
        if (EngineObject.Exists(chargeVfxInstance))
            EngineObject.Destroy(chargeVfxInstance);
        chargeVfxInstance = null;
    }

    void SetInteractorsSuppressed(bool suppress)
    {
        if (interactors is null)
        {
            interactors = new List<QV_HandInteractor>();
            GetComponentsInChildren(interactors, false);
        }
        for (int i = 0; i < interactors.Count; i++)
        {
            QV_HandInteractor interactor = interactors[i];
            if (EngineObject.Exists(interactor))
                interactor.enabled = !suppress;
        }
    }

    void SetRaysForcedOff(bool off)
    {
        if (laserGates is null)
        {
            laserGates = new List<QV_LaserGate>();
            GetComponentsInChildren(laserGates, true);
        }
        for (int i = 0; i < laserGates.Count; i++)
        {
            QV_LaserGate gate = laserGates[i];
            if (!EngineObject.Exists(gate))
                continue;
            gate.forceOff = off;
            gate.RefreshVisibility();
        }
    }

    bool IsGripPressed()
    {
        InputAction? grip = gripAct?.action;
        return grip is not null && grip.IsPressed();
    }

    // Searched anew each time: a hand may pick up or drop a tool between two frames.
    bool AreHandsFree()
    {
        GetComponentsInChildren(interactorScratch, false);
        bool free = true;
        for (int i = 0; i < interactorScratch.Count && free; i++)
            free = !interactorScratch[i].hasSelection;
        interactorScratch.Clear();
        return free;
    }

    bool IsPointingAtUI()
    {
        GetComponentsInChildren(gateScratch, true);
        bool pointing = false;
        for (int i = 0; i < gateScratch.Count && !pointing; i++)
            pointing = gateScratch[i].IsHoveringUI;
        gateScratch.Clear();
        return pointing;
    }

    /// <summary>True when the first name up the hierarchy that tells a side says "left"; false for "right" or neither.</summary>
    public static bool IsLeftSide(Transform? t)
    {
        for (Transform? k = t; k is not null; k = k.parent)
        {
            string n = k.gameObject.name;
            if (n.Contains("left", StringComparison.OrdinalIgnoreCase))
                return true;
            if (n.Contains("right", StringComparison.OrdinalIgnoreCase))
                return false;
        }
        return false;
    }

    /// <summary>The transform or its first ancestor with a character controller; null when there is none.</summary>
    public static Transform? FindRigRoot(Transform? t)
    {
        for (Transform? k = t; k is not null; k = k.parent)
        {
            if (k.GetComponent<CharacterController>() is not null)
                return k;
        }
        return null;
    }
}
