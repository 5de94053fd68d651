namespace QvArena.Game;

// Every magic missile, the player's and the enemies': a life limit, homing in the physics step, and the contact
// rules (surfaces, opposing magic, weapons, sides, guard zones, damage and the player's close-range blast).
// Its copies come back from the template's kept ones, so all per-life state sits in copied fields that the wake left
// at their defaults (launchTime -1, isSpent false, the designer dmg), and the life limit is scheduled again in Start.
public class QV_UniversalProjectile : Behaviour
{
    // A projectile the caster or an enemy never launches still goes in the end; a launched one flies at most this long.
    const float UnlaunchedLifeSeconds = 30f;
    const float FlightSeconds = 3f;
    // A projectile at rest when homing begins sets off at this speed.
    const float MinHomingSpeed = 0.1f;
    const float RestartSpeed = 15f;
    const float MinDirectionSqr = 0.01f;
    // A zero reference speed would divide by zero (NaN at rest); the factor then saturates instead.
    const float MinRefSpeed = 0.0001f;
    const float ParryAmplitude = 0.5f;
    const float ParryDuration = 0.15f;

    public bool isPlayerMagic;
    public float dmg = 15f;
    public float launchTime = -1f;
    public bool isSpent;
    public float refMagicSpeed = 20f;
    public float maxMagicMultiplier = 2.5f;
    public float minMagicFactor = 0.5f;
    public float blastRange = 1.8f;
    public Vector3 launchPosition;
    public Transform? homingTarget;
    public float homingStopDistance = 1f;
    public float homingTurnSpeed = 270f;

    public const string MagicTag = "Magic";

    // When Kill is due, on the scaled clock. Counted here rather than with a delayed call by name: those take a
    // record each from a pool that would grow mid-match with the number of projectiles in flight.
    float killTime = float.PositiveInfinity;

    protected override void Start()
    {
        Collider? c = GetComponent<Collider>();
        if (c is not null)
            c.isTrigger = true;
        // A projectile launched in the very call that made it keeps its shorter flight limit.
        killTime = MathF.Min(killTime, Time.time + UnlaunchedLifeSeconds);
    }

    /// <summary>Starts the flight: remembers when and where, and limits the flight to 3 s of scaled time.</summary>
    public void Launch()
    {
        launchTime = Time.time;
        launchPosition = transform.position;
        killTime = Time.time + FlightSeconds;
    }

    /// <summary>The enemies' casts reach the projectile by message; this is how they hand it the player to home on.</summary>
    public void SetHomingTarget(Transform? target) => homingTarget = target;

    public void Kill() => Destroy(gameObject);

    protected override void Update()
    {
        if (Time.time >= killTime)
            Kill();
    }

    protected override void FixedUpdate()
    {
        if (!EngineObject.Exists(homingTarget) || launchTime < 0f || isSpent)
            return;

        Vector3 toTarget = homingTarget!.position - transform.position;
        if (toTarget.Length() <= homingStopDistance)
        {
            // Once this close it flies straight on for good, so it can still miss a player who steps aside.
            homingTarget = null;
            return;
        }

        Rigidbody? body = GetComponent<Rigidbody>();
        if (body is null)
            return;
        Vector3 velocity = body.velocity;
        float speed = velocity.Length();
        if (speed < MinHomingSpeed)
            speed = RestartSpeed;
        Vector3 current = velocity.LengthSquared() > MinDirectionSqr ? Vector3.Normalize(velocity) : transform.forward;
        float maxTurn = homingTurnSpeed * (MathF.PI / 180f) * Time.fixedDeltaTime;
        Vector3 direction = Vector3.SafeNormalize(Vector3.RotateTowards(current, Vector3.Normalize(toTarget), maxTurn, 0f));
        if (direction == Vector3.Zero)
            return;
        body.velocity = direction * speed;
        transform.rotation = Quaternion.LookRotation(direction, Vector3.up);
    }

    protected override void OnTriggerEnter(Collider other) => TriggerContact(other);

    internal void TriggerContact(Collider other)
    {
        if (isSpent)
            return;

        if (other.CompareTag("Environment") || other.CompareTag("Ground") || other.CompareTag("KillZone"))
        {
            Spend();
            return;
        }

        if (other.CompareTag(MagicTag))
        {
            QV_UniversalProjectile? opposing = other.GetComponentInParent<QV_UniversalProjectile>();
            if (opposing is null || opposing.isPlayerMagic == isPlayerMagic)
                return;
            isSpent = true;
            Destroy(other.gameObject);
            Destroy(gameObject);
            return;
        }

        if (other.CompareTag("Weapon"))
            return;

        QV_Character? fighter = other.GetComponentInParent<QV_Character>();
        if (fighter is null)
            return;
        if (isPlayerMagic == fighter.isPlayer)
            return;

        QV_HitZone? zone = other.GetComponent<QV_HitZone>();
        if (zone is not null)
        {
            if (zone.blocksMagic)
            {
                Parry(fighter);
                return;
            }
            if (!zone.takesDamage)
                return;
        }
        else if (fighter.usesHitZones)
        {
            return;
        }

        float damage = isPlayerMagic ? PlayerHitDamage(fighter) : dmg;
        isSpent = true;
        fighter.TakeDamage(damage, transform.position, true);
        Destroy(gameObject);
    }

    void Spend()
    {
        isSpent = true;
        Destroy(gameObject);
    }

    void Parry(QV_Character fighter)
    {
        if (EngineObject.Exists(fighter.parryVfx))
            Instantiate(fighter.parryVfx!, transform.position, Quaternion.Identity);
        if (fighter.isPlayer)
            QV_Haptics.Pulse(true, true, ParryAmplitude, ParryDuration);
        Spend();
    }

    // The speed damage, the blast, and what a player's hit feeds: the second wind, the combos and the mana.
    float PlayerHitDamage(QV_Character fighter)
    {
        Rigidbody? body = GetComponent<Rigidbody>();
        float speed = body is null ? 0f : body.velocity.Length();
        float factor = speed / MathF.Max(refMagicSpeed, MinRefSpeed);
        if (factor < minMagicFactor)
            factor = minMagicFactor;
        else if (factor > maxMagicMultiplier)
            factor = maxMagicMultiplier;
        float damage = dmg * factor;

        QV_ComboManager? combos = QV_ComboManager.Instance;
        bool hasCombos = EngineObject.Exists(combos);
        QV_MagicCaster? caster = QV_MagicCaster.Instance;
        bool hasCaster = EngineObject.Exists(caster);

        if (launchTime > 0f && Vector3.Distance(launchPosition, transform.position) <= blastRange)
        {
            QV_UIManager? hud = QV_UIManager.Instance;
            if (EngineObject.Exists(hud))
                hud!.ShowPopup(false);
            if (hasCombos)
                combos!.PlayBlastSound();
            QV_WaveDirector? waves = QV_WaveDirector.Instance;
            if (hasCombos && EngineObject.Exists(waves))
                waves!.AddScore(combos!.blastPoints);
            if (hasCaster)
                caster!.PulseBlast();
            QV_EnemyAI? ai = fighter.GetComponent<QV_EnemyAI>();
            if (ai is not null)
                ai.TryTakeHit();
            if (hasCaster)
                caster!.AddMana(caster.activeManaPerHit);
            damage *= 2f;
            QV_Character? player = QV_Character.PlayerInstance;
            if (!fighter.isPlayer && EngineObject.Exists(player))
            {
                float units = player!.BlastHealUnits();
                if (units > 0f)
                    player.Heal(units);
            }
        }

        // The window must close before the damage, so that the player's hit is what rescues them.
        QV_SecondWind? secondWind = QV_SecondWind.Instance;
        if (EngineObject.Exists(secondWind) && secondWind!.isActive)
            secondWind.Succeed();
        if (hasCombos)
            combos!.RegisterStrike(QV_WeaponDamage.StrikeType.Magic, fighter);
        if (hasCaster)
            caster!.AddMana(caster.activeManaPerHit);
        return damage;
    }
}
