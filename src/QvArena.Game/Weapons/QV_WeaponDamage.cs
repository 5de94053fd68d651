using QvArena.Engine.XR;
using QvArena.Engine.Rendering;

namespace QvArena.Game;

// Weapons: strikes and what makes them. It owns strike detection for hands, feet, enemy limbs and weapons (here),
// grab and throw, racks and drops, magic and mana, projectiles, the UI ray gate and the haptics. It reports damage to
// QV_Character and strikes to QV_ComboManager, pushes a parried enemy back, ends a second wind with a hit, and reads
// the body's hand bones and strikers.

// The one strike component: fists, feet, enemy limbs and weapons measure their speed here and turn contacts into hits or parries.
public class QV_WeaponDamage : Behaviour
{
    public enum StrikeType
    {
        GenericWeapon = 0,
        LeftPunch = 1,
        RightPunch = 2,
        LeftKick = 3,
        RightKick = 4,
        Magic = 5,
    }

    const float ProfileDamageUnit = 15f;
    const float MinDeltaTime = 0.0001f;
    const float MinSeparationSqr = 0.0001f;
    const float PullBackSpeed = -0.2f;
    const float LooseWeaponMinSpeed = 2.5f;
    const float OpenHandFactor = 0.5f;
    const float FistClosedGrip = 0.5f;
    const int PruneThreshold = 16;
    const float BreakDestroyDelay = 0.5f;
    const float ParryAmplitude = 0.4f;
    const float ParryDuration = 0.12f;
    const float MinRefSpeed = 0.0001f;

    public string profileID = "";
    public StrikeType strikeType = StrikeType.GenericWeapon;
    public float baseDamageMultiplier = 15f;
    public int maxUses;
    public AudioClip? breakSFX;
    public GameObject? breakVfx;
    public bool isHeld;
    public bool isSpawning;
    public int usesLeft;
    public bool isBroken;
    public AudioSource? breakAudio;
    public float minStrikeSpeed = 1f;
    public float refStrikeSpeed = 2.5f;
    public float maxStrikeMultiplier = 3f;
    public float handlingWeight;
    public bool fixedDamage;
    public float reHit = 0.12f;
    public float knockbackDist = 1.8f;
    public bool applyKnockback;
    public Rigidbody? body;
    public Vector3 lastPosition;
    public float strikeSpeed;
    public bool hasLastPosition;
    public bool wasHeld;
    public Vector3 strikeVelocity;
    public QV_Character? owner;
    public Transform? lastParent;
    public bool ownerResolved;
    public bool strikeArmed = true;
    public bool pulledBack;
    // Sized for the most fighters it holds between prunes, so a first hit on a new enemy never grows it mid-match.
    public readonly Dictionary<QV_Character, float> lastHitTimes = new(PruneThreshold);

    static readonly List<InputDevice> deviceBuffer = new(DeviceCapacity);
    // Room for both hands' controllers and trackers, so that the first pulse of a match does not grow it.
    const int DeviceCapacity = 8;
    static readonly List<QV_Character> pruneBuffer = new(PruneThreshold * 2);
    static readonly List<QV_HandInteractor> interactorBuffer = new();
    // Filled and emptied within one step of a routine, so every striker can share it.
    static readonly List<Collider> colliderBuffer = new();

    // Made in the wake and restarted at every Start, so that a striker copied or brought back mid-match sets
    // itself up without a new object. Never copied: a template's would step another striker's set-up.
    [NonSerialized] Sequence? startUp;

    protected override void Awake() => startUp = StartUpSequence();

    protected override void Start() => (startUp ??= StartUpSequence()).Start();

    // The profile and uses at once; then, once the player's rig exists, its capsule stops colliding with this
    // striker's solid colliders (without this the player's own capsule would shove the weapons they hold or walk
    // through). The rig may be built many frames after the weapons are placed; until then strikers simply keep
    // colliding with it.
    Sequence StartUpSequence() => new Sequence(this)
        .Do(ApplyStartProfile)
        .Until(PlayerRigExists)
        .Do(() => IgnoreRig(QV_GameDirector.Instance!.playerRig!));

    static bool PlayerRigExists()
    {
        QV_GameDirector? game = QV_GameDirector.Instance;
        return EngineObject.Exists(game) && EngineObject.Exists(game!.playerRig);
    }

    void ApplyStartProfile()
    {
        ApplyProfile();
        usesLeft = maxUses;
        if (maxUses > 0 && breakSFX is not null)
        {
            breakAudio = gameObject.AddComponent<AudioSource>();
            breakAudio.spatialBlend = 1f;
        }
    }

    void IgnoreRig(Transform rig)
    {
        CharacterController? rigController = rig.GetComponent<CharacterController>();
        if (!EngineObject.Exists(rigController))
            return;
        gameObject.GetComponentsInChildren(colliderBuffer);
        for (int i = 0; i < colliderBuffer.Count; i++)
        {
            if (!colliderBuffer[i].isTrigger && !ReferenceEquals(colliderBuffer[i], rigController))
                PhysicsWorld.IgnoreCollision(rigController!, colliderBuffer[i]);
        }
        colliderBuffer.Clear();
    }

    void ApplyProfile()
    {
        if (!EngineObject.Exists(QV_DataBridge.Instance) || string.IsNullOrEmpty(profileID))
            return;
        QV_WeaponProfile? profile = QV_DataBridge.Instance!.GetWeaponProfile(profileID);
        if (profile is null)
            return;
        if (profile.physDamageMod > 0f)
            baseDamageMultiplier = profile.physDamageMod * ProfileDamageUnit;
        if (profile.maxUses > 0)
            maxUses = profile.maxUses;
        if (profile.handlingWeight > 0f)
            handlingWeight = profile.handlingWeight;
    }

    // Late, so the speed reflects where every tracked hand and animated bone ended up this frame.
    protected override void LateUpdate()
    {
        Vector3 position = transform.position;
        // Real time: a punch thrown during slow motion or pause must keep its real-world speed.
        float dt = Time.unscaledDeltaTime;
        if (hasLastPosition && dt > MinDeltaTime)
        {
            strikeVelocity = (position - lastPosition) / dt;
            strikeSpeed = strikeVelocity.Length();
        }
        lastPosition = position;
        hasLastPosition = true;

        Transform? parent = transform.parent;
        if (!ownerResolved || !ReferenceEquals(parent, lastParent))
        {
            lastParent = parent;
            owner = GetComponentInParent<QV_Character>();
            ownerResolved = true;
        }

        QV_Character? reference = ReferenceFighter();
        if (reference is not null)
            UpdateArming(position, reference.transform.position);

        UpdateHandling();
    }

    QV_Character? ReferenceFighter()
    {
        if (EngineObject.Exists(owner))
            return owner;
        // A held weapon hangs off the avatar's hand, not below the player's fighter, so it measures against the player.
        if (isHeld && EngineObject.Exists(QV_Character.PlayerInstance))
            return QV_Character.PlayerInstance;
        return null;
    }

    void UpdateArming(Vector3 position, Vector3 fighterPosition)
    {
        Vector3 away = position - fighterPosition;
        away.Y = 0f;
        float distanceSqr = away.LengthSquared();
        // Right on the fighter's axis there is no outward direction to measure against.
        if (distanceSqr <= MinSeparationSqr)
            return;
        ApplyRadialSpeed(Vector3.Dot(strikeVelocity, away / MathF.Sqrt(distanceSqr)));
    }

    // Positive away from the fighter's vertical axis, negative towards it.
    internal void ApplyRadialSpeed(float radialSpeed)
    {
        if (radialSpeed < PullBackSpeed)
            pulledBack = true;
        if (pulledBack && radialSpeed >= minStrikeSpeed)
        {
            strikeArmed = true;
            pulledBack = false;
        }
    }

    void UpdateHandling()
    {
        if (handlingWeight <= 0f)
            return;
        Rigidbody? rb = Body();
        if (rb is null)
            return;
        if (isHeld)
        {
            wasHeld = true;
            rb.drag = 0f;
        }
        else if (wasHeld)
        {
            rb.drag = handlingWeight;
        }
    }

    // Looked up on use rather than on wake: whoever adds the component may add the body only afterwards.
    Rigidbody? Body()
    {
        if (!EngineObject.Exists(body))
            body = GetComponent<Rigidbody>();
        return EngineObject.Exists(body) ? body : null;
    }

    protected override void OnTriggerEnter(Collider other) => TriggerContact(other);

    internal void TriggerContact(Collider other)
    {
        GameObject otherObject = other.gameObject;
        if (!PassesContactGate(otherObject))
            return;
        QV_Character? target = otherObject.GetComponentInParent<QV_Character>();
        if (target is null)
            return;
        ProcessStrike(target, other.ClosestPoint(transform.position), other);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        GameObject otherObject = collision.gameObject;
        if (!PassesContactGate(otherObject))
            return;
        QV_Character? target = otherObject.GetComponentInParent<QV_Character>();
        if (target is null)
            return;
        // The contact arrives after the solver has stopped the weapon against the fighter: the approach speed it
        // carries is the one the body had when it struck, which its velocity no longer shows.
        ProcessStrike(target, collision.contactPoint, collision.collider, collision.relativeVelocity.Length());
    }

    bool PassesContactGate(GameObject otherObject)
    {
        // Landing on the floor or a wall is what tells a freshly placed weapon that it has come to rest.
        if (otherObject.CompareTag("Ground") || otherObject.CompareTag("Environment"))
            isSpawning = false;
        // Weapons never hurt each other, and a broken one is only waiting to vanish.
        return !isBroken && !otherObject.CompareTag("Weapon");
    }

    // Every early return before the hit zones leaves the re-hit timer and the arming untouched on purpose:
    // a contact that does not count must not cost the striker its next chance.
    // A trigger contact has no approach speed of its own (contactSpeed below 0): a loose weapon is judged by its body.
    void ProcessStrike(QV_Character target, Vector3 contactPoint, Collider? hitCollider, float contactSpeed = -1f)
    {
        if (!EngineObject.Exists(target))
            return;

        owner = GetComponentInParent<QV_Character>();
        lastParent = transform.parent;
        ownerResolved = true;
        bool hasOwner = EngineObject.Exists(owner);
        QV_Character? attacker = hasOwner ? owner : isHeld && EngineObject.Exists(QV_Character.PlayerInstance) ? QV_Character.PlayerInstance : null;

        if (attacker is not null && attacker.isDead)
            return;
        // Enemy limbs swing all the time while walking; they hurt only inside the window their attack opened.
        if (attacker is not null && !attacker.isPlayer && Time.time >= attacker.meleeWindowUntil)
            return;
        if (hasOwner && owner!.isPlayer == target.isPlayer)
            return;

        bool bareHand = false;
        if (hasOwner && (strikeType == StrikeType.LeftPunch || strikeType == StrikeType.RightPunch))
        {
            // The fist hitbox stays on the controller while it holds a weapon; the weapon strikes, not the knuckles.
            if (HandHoldsSomething())
                return;
            bareHand = true;
        }

        PruneHitTimes();
        float now = Time.unscaledTime;
        if (lastHitTimes.TryGetValue(target, out float lastHit) && now - lastHit < reHit)
            return;

        bool armingWaived = fixedDamage && hasOwner && owner!.isPlayer
            && EngineObject.Exists(QV_SecondWind.Instance) && QV_SecondWind.Instance!.isActive;
        if (!armingWaived && (hasOwner || isHeld) && !strikeArmed)
            return;

        float damage;
        if (hasOwner)
        {
            if (!armingWaived && strikeSpeed < minStrikeSpeed)
                return;
            damage = baseDamageMultiplier;
            if (!fixedDamage)
                damage *= SpeedFactor(strikeSpeed);
            if (bareHand && !FistClosed())
                damage *= OpenHandFactor;
        }
        else
        {
            if (isSpawning)
                return;
            if (target.isPlayer)
                return;
            // Held, the hand's motion is the strike; loose, only a real throw or fall hurts, not a weapon resting against a leg.
            float speed;
            float threshold;
            if (isHeld)
            {
                speed = strikeSpeed;
                threshold = minStrikeSpeed;
            }
            else
            {
                Rigidbody? rb = Body();
                speed = rb is null ? 0f : contactSpeed >= 0f ? contactSpeed : rb.velocity.Length();
                threshold = LooseWeaponMinSpeed;
            }
            if (speed < threshold)
                return;
            damage = baseDamageMultiplier * SpeedFactor(speed);
        }

        QV_HitZone? zone = hitCollider is not null ? hitCollider.GetComponent<QV_HitZone>() : null;
        if (zone is not null)
        {
            if (zone.blocksMelee && (hasOwner || isHeld))
            {
                Parry(target, contactPoint, now);
                return;
            }
            // A thrown weapon is never parried: a guard stops it only by not taking damage.
            if (!zone.takesDamage)
                return;
        }
        else if (target.usesHitZones)
        {
            return;
        }

        lastHitTimes[target] = now;
        strikeArmed = false;

        bool targetIsPlayer = target.isPlayer;
        // The second wind must close before the damage, so the player's kill is what rescues them.
        if (!targetIsPlayer && EngineObject.Exists(QV_SecondWind.Instance) && QV_SecondWind.Instance!.isActive)
            QV_SecondWind.Instance.Succeed();

        target.TakeDamage(damage, contactPoint, false);

        // One enemy swing lands at most one hit, however long its window was meant to stay open.
        if (targetIsPlayer && attacker is not null && !attacker.isPlayer && attacker.meleeWindowUntil > 0f)
            attacker.meleeWindowUntil = 0f;

        if (maxUses <= 0)
        {
            if (targetIsPlayer)
            {
                isSpawning = false;
                return;
            }
            if (EngineObject.Exists(QV_ComboManager.Instance))
                QV_ComboManager.Instance!.RegisterStrike(strikeType, target);
        }

        // Only the player's own fists and feet earn mana; weapons would make it too cheap.
        if (!targetIsPlayer && hasOwner && owner!.isPlayer && EngineObject.Exists(QV_MagicCaster.Instance))
            QV_MagicCaster.Instance!.AddMana(QV_MagicCaster.Instance.activeManaPerHit);

        if (maxUses > 0 && !targetIsPlayer)
        {
            usesLeft--;
            if (usesLeft <= 0)
                Break();
        }

        isSpawning = false;
    }

    float SpeedFactor(float speed) => Math.Clamp(speed / MathF.Max(refStrikeSpeed, MinRefSpeed), 0f, maxStrikeMultiplier);

    void Parry(QV_Character target, Vector3 contactPoint, float now)
    {
        // The timer starts on a parry too, so a guard is not hammered through by the same swing's next contact.
        lastHitTimes[target] = now;
        strikeArmed = false;
        if (target.parryVfx is not null)
            Instantiate(target.parryVfx, contactPoint, Quaternion.Identity);
        QV_Haptics.Pulse(true, true, ParryAmplitude, ParryDuration);
        if (applyKnockback)
            ParryKnockback(target, contactPoint);
        isSpawning = false;
    }

    // Whichever side raised the guard, it is always the enemy that is pushed away from the player.
    void ParryKnockback(QV_Character target, Vector3 contactPoint)
    {
        QV_Character? enemy = target.isPlayer ? owner : target;
        if (!EngineObject.Exists(enemy) || enemy!.isPlayer)
            return;
        QV_EnemyAI? ai = enemy.GetComponent<QV_EnemyAI>();
        if (!EngineObject.Exists(ai))
            return;
        Vector3 from = EngineObject.Exists(QV_Character.PlayerInstance) ? QV_Character.PlayerInstance!.transform.position : contactPoint;
        ai!.ApplyKnockback(enemy.transform.position - from, knockbackDist);
    }

    bool HandHoldsSomething()
    {
        Transform? hand = transform.parent;
        if (hand is not null)
        {
            hand.gameObject.GetComponentsInChildren(interactorBuffer, true);
            if (AnySelecting())
                return true;
        }
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            t.gameObject.GetComponents(interactorBuffer);
            if (AnySelecting())
                return true;
        }
        interactorBuffer.Clear();
        return false;
    }

    static bool AnySelecting()
    {
        for (int i = 0; i < interactorBuffer.Count; i++)
        {
            if (EngineObject.Exists(interactorBuffer[i]) && interactorBuffer[i].hasSelection)
            {
                interactorBuffer.Clear();
                return true;
            }
        }
        return false;
    }

    bool FistClosed()
    {
        InputDeviceCharacteristics side = strikeType == StrikeType.RightPunch ? InputDeviceCharacteristics.Right : InputDeviceCharacteristics.Left;
        InputDevices.GetDevicesWithCharacteristics(side | InputDeviceCharacteristics.HeldInHand | InputDeviceCharacteristics.Controller, deviceBuffer);
        float grip = 0f;
        for (int i = 0; i < deviceBuffer.Count; i++)
        {
            if (deviceBuffer[i].TryGetFeatureValue(CommonUsages.grip, out float value) && value > grip)
                grip = value;
        }
        deviceBuffer.Clear();
        return grip > FistClosedGrip;
    }

    // Only destroyed fighters go: a living one's timer still guards against a double hit.
    void PruneHitTimes()
    {
        if (lastHitTimes.Count < PruneThreshold)
            return;
        // An entry older than the re-hit time blocks nothing any more. Enemies' copies come back after their death,
        // so a fighter that exists again is no sign that its entry still matters.
        float now = Time.unscaledTime;
        foreach (KeyValuePair<QV_Character, float> entry in lastHitTimes)
        {
            if (!EngineObject.Exists(entry.Key) || now - entry.Value >= reHit)
                pruneBuffer.Add(entry.Key);
        }
        for (int i = 0; i < pruneBuffer.Count; i++)
            lastHitTimes.Remove(pruneBuffer[i]);
        pruneBuffer.Clear();
    }

    public void Break()
    {
        if (isBroken)
            return;
        isBroken = true;
        if (breakVfx is not null)
            Instantiate(breakVfx, transform.position, transform.rotation);
        if (breakSFX is not null && EngineObject.Exists(breakAudio))
            breakAudio!.PlayOneShot(breakSFX);
        Collider? ownCollider = GetComponent<Collider>();
        if (ownCollider is not null)
            ownCollider.enabled = false;
        MeshRenderer[] renderers = GetComponentsInChildren<MeshRenderer>();
        for (int i = 0; i < renderers.Length; i++)
            renderers[i].enabled = false;
        // The break sound plays from this object, so it is cut off here: a short clip is meant.
        Destroy(gameObject, BreakDestroyDelay);
    }
}
