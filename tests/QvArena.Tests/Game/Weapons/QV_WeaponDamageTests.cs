/*
 * Checks how a strike component turns contacts into damage, parries or nothing, for fists, kicks,
 * enemy limbs and held or thrown weapons. The constructor puts a player with one hand at the
 * origin and an enemy a metre ahead. Most tests then build an attacker with Striker or Weapon and
 * a target with Zone or BodyCollider, set the speed with Moving, and call TriggerContact directly.
 * Moving has to follow the last Step before the contact, because a frame measures the speed
 * afresh. Two tests instead let the physics step produce the contact: the wound-up punch and the
 * thrown axe.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Navigation;
using QvArena.Engine.Physics;
using QvArena.Engine.Rendering;
using QvArena.Engine.Timing;
using QvArena.Engine.XR;
using QvArena.Game;
using QvArena.Tests.Fixtures;
using StrikeType = QvArena.Game.QV_WeaponDamage.StrikeType;

namespace QvArena.Tests.Game;

public sealed class QV_WeaponDamageTests : MatchCoreTest
{
    /// <summary>
    /// Far above the largest loss in these tests (48), so the enemy stays alive and each hit can be
    /// read as a plain difference in health.
    /// </summary>
    const float EnemyHp = 1000f;
    /// <summary>
    /// The player is spawned without setting maxHp, so this has to equal the character's default
    /// health.
    /// </summary>
    const float PlayerHp = 100f;

    // The player's right hand at rest, in front of and beside the fighter's vertical axis, as the desktop stand-in holds it.
    static readonly Vector3 HandRest = new(0.25f, 1.3f, 0.35f);

    readonly ScriptedXRRig rig = new();
    readonly QV_Character player;
    readonly QV_Character enemy;
    readonly Transform hand;

    public QV_WeaponDamageTests()
    {
        // These references are static and outlive a test, while xUnit builds a new instance of
        // this class for each case. Clearing them first stops a fighter, second wind or data
        // bridge from an earlier test taking part in this one.
        QV_Character.PlayerInstance = null;
        QV_SecondWind.Instance = null;
        QV_MagicCaster.Instance = null;
        QV_ComboManager.Instance = null;
        QV_DataBridge.Instance = null;
        QV_GameDirector.Instance = null;
        rig.Connect();

        player = Spawn<QV_Character>("Player", c => c.isPlayer = true);
        // As a child of the player, the hand makes the player the owner of strikers put on it. The
        // player stays at the origin, so HandRest is also the hand's offset from the owner's axis.
        hand = new GameObject("RightHand Controller", player.transform).transform;
        hand.position = HandRest;
        enemy = Spawn<QV_Character>("Enemy", c => c.maxHp = EnemyHp);
        enemy.transform.position = new Vector3(0f, 0f, 1f);
        Step();
    }

    // A trigger sphere with a kinematic body, as the avatar and enemy builders make their strike hitboxes.
    static QV_WeaponDamage Striker(Transform? parent, StrikeType type = StrikeType.RightPunch, Action<QV_WeaponDamage>? setup = null)
    {
        // The parent decides whose strike this is: the hand gives a strike of the player's, the
        // enemy's transform one of the enemy's. The setup runs after the type and minimum speed
        // are set, so it can override both, and before the frame in which the component first
        // runs.
        var go = new GameObject(type + "_Hitbox", parent);
        go.transform.localPosition = Vector3.Zero;
        go.AddComponent<SphereCollider>().radius = 0.15f;
        go.GetComponent<SphereCollider>()!.isTrigger = true;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        QV_WeaponDamage strike = go.AddComponent<QV_WeaponDamage>();
        strike.strikeType = type;
        strike.minStrikeSpeed = 1.5f;
        setup?.Invoke(strike);
        Step();
        return strike;
    }

    // A loose weapon: a free body whose speed is what a throw gives it.
    static QV_WeaponDamage Weapon(Action<QV_WeaponDamage>? setup = null)
    {
        var go = new GameObject("Sword");
        // Several metres from both fighters, so the weapon's own sphere touches nobody and the
        // contacts are just those a test passes in. There is no parent, and isHeld alone decides
        // whether it counts as held or loose.
        go.transform.position = new Vector3(5f, 1f, 5f);
        go.AddComponent<SphereCollider>().isTrigger = true;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        QV_WeaponDamage strike = go.AddComponent<QV_WeaponDamage>();
        setup?.Invoke(strike);
        Step();
        return strike;
    }

    /// <summary>
    /// Also switches the fighter to hit zones. From then on a contact with its plain body collider
    /// is ignored, as the NoZone case below shows, so a test that adds a zone must strike through
    /// zones.
    /// </summary>
    static Collider Zone(QV_Character fighter, string name, bool takesDamage, bool blocksMelee)
    {
        fighter.usesHitZones = true;
        var bone = new GameObject(name + "_Bone", fighter.transform).transform;
        bone.localPosition = new Vector3(0f, 1.3f, 0f);
        return QV_HitZone.CreateZone(bone, name, takesDamage, blocksMelee, false, 0.26f, Vector3.Zero, -1, null, false, null)!
            .GetComponent<Collider>()!;
    }

    /// <summary>
    /// A trigger, so it reports contacts without pushing anything. It stands for the whole fighter
    /// as long as usesHitZones is false.
    /// </summary>
    static Collider BodyCollider(QV_Character fighter)
    {
        CapsuleCollider capsule = fighter.gameObject.AddComponent<CapsuleCollider>();
        capsule.isTrigger = true;
        return capsule;
    }

    /// <summary>
    /// Reads the loss from full health, so it adds up over all the hits of a test.
    /// </summary>
    float EnemyLoss => EnemyHp - enemy.currentHp;

    // Contacts are judged on the speed left by the latest measurement; the tables set it as a measurement would.
    static void Moving(QV_WeaponDamage strike, float speed)
    {
        // Both fields are set because a real measurement leaves a vector and its length. Loose
        // weapons ignore them and go by their rigidbody's velocity.
        strike.strikeVelocity = new Vector3(0f, 0f, speed);
        strike.strikeSpeed = speed;
    }

    /// <summary>
    /// The hand's offset runs from 0 to -0.12 m, then to 0.45, back to 0, and on to 0.57. The
    /// pull-back arms nothing by itself; the fist here is armed from the start, and the outward
    /// drive is what clears pulledBack.
    /// </summary>
    [Fact]
    public void TheStandInPunchArmsOnItsPullBackAndLandsThroughTheEnemysZone()
    {
        // The desktop stand-in's punch, on real time: 0.12 m back at 1 m/s, then forward at 4 m/s, then back at 2 m/s.
        rig.right.SetGrip(1f);
        Zone(enemy, "Z_Trunk", takesDamage: true, blocksMelee: false);
        // No regeneration and an empty pool, so that the mana seen is what the hit returned.
        QV_MagicCaster caster = Spawn<QV_MagicCaster>("Caster", c => c.passiveManaRegen = 0f);
        QV_WeaponDamage fist = Striker(hand);
        Step(2);
        caster.AddMana(-caster.maxMana);

        float reach = 0f;
        void MoveFor(float seconds, float speed)
        {
            // Rounded, not cut off, because a quotient such as 0.12 / Frame may land just under a
            // whole number and would lose a frame of travel.
            int frames = (int)MathF.Round(seconds / Frame);
            for (int i = 0; i < frames; i++)
            {
                reach += speed * Frame;
                hand.position = HandRest + new Vector3(0f, 0f, reach);
                Step();
            }
        }

        MoveFor(0.12f, -1f);
        Assert.True(fist.strikeArmed);
        Assert.True(fist.pulledBack);
        MoveFor(0.57f / 4f, 4f);
        Assert.False(fist.pulledBack);
        // 15 x (4 / 2.5), a closed fist.
        Assert.Equal(24f, EnemyLoss, 2);
        Assert.False(fist.strikeArmed);
        // The mana gained is 15 although the damage was 24, so the two amounts are not the same
        // and are checked apart.
        Assert.Equal(15f, caster.currentMana);

        // Held at full reach and drawn back, the fist stays disarmed and does not hit again.
        MoveFor(0.04f, 0f);
        MoveFor(0.45f / 2f, -2f);
        Assert.Equal(24f, EnemyLoss, 2);
        Assert.True(fist.pulledBack);

        // The return was the pull-back of the next punch: it arms and lands again.
        MoveFor(0.57f / 4f, 4f);
        Assert.Equal(48f, EnemyLoss, 2);
    }

    [Fact]
    public void SpeedIsMeasuredOnRealTimeAgainstTheOwnersAxis()
    {
        // At a tenth of normal speed, a measurement on the scaled clock would divide by 0.001 s
        // instead of 0.01 s and report 10 m/s for the first move.
        Time.timeScale = 0.1f;
        QV_WeaponDamage fist = Striker(hand);
        fist.strikeArmed = false;

        // Towards the fighter's axis at 1 m/s of real time: a pull-back, whatever the time scale.
        hand.position = HandRest - 0.01f * Vector3.Normalize(new Vector3(HandRest.X, 0f, HandRest.Z));
        Step(1, 0.01f);
        Assert.Equal(1f, fist.strikeSpeed, 3);
        Assert.True(fist.pulledBack);
        Assert.False(fist.strikeArmed);

        // Straight up is neither towards nor away: nothing changes.
        hand.position += new Vector3(0f, 0.03f, 0f);
        Step(1, 0.01f);
        Assert.Equal(3f, fist.strikeSpeed, 3);
        Assert.True(fist.pulledBack);

        // 0.02 m outward in 0.01 s is 2 m/s, above the minimum of 1.5, and the earlier pull-back
        // is still remembered, so this arms the strike and uses the pull-back up.
        hand.position += 0.02f * Vector3.Normalize(new Vector3(HandRest.X, 0f, HandRest.Z));
        Step(1, 0.01f);
        Assert.True(fist.strikeArmed);
        Assert.False(fist.pulledBack);
    }

    /// <summary>
    /// The rows fix both limits. A pull-back must be faster than 0.2 m/s, so -0.2 does not count
    /// and -0.21 does; the drive must reach minStrikeSpeed, so 1.49 fails and 1.5 arms. Slower
    /// values in between do not cancel a pull-back, and 3 m/s without one arms nothing. In the last
    /// row the strike stays armed while a slight -0.1 passes.
    /// </summary>
    public static TheoryData<float[], bool, bool> ArmingSequences => new()
    {
        // radial speeds one measurement after another, then armed, pulled back
        { new[] { -0.2f }, false, false },
        { new[] { -0.21f }, false, true },
        { new[] { -0.21f, 1.49f }, false, true },
        { new[] { -0.21f, 1.5f }, true, false },
        { new[] { -1f, 0f, 0.5f, 2f }, true, false },
        { new[] { 3f }, false, false },
        { new[] { -1f, 2f, 3f, -0.1f, 2f }, true, false },
    };

    [Theory]
    [MemberData(nameof(ArmingSequences))]
    public void AStrikeArmsOnlyOnAnOutwardDriveAfterAPullBack(float[] radialSpeeds, bool armed, bool pulledBack)
    {
        QV_WeaponDamage fist = Striker(hand);
        // A new strike starts armed, so it is disarmed here; otherwise the rows that expect false
        // could not tell whether the sequence armed it.
        fist.strikeArmed = false;

        foreach (float radial in radialSpeeds)
            fist.ApplyRadialSpeed(radial);

        Assert.Equal(armed, fist.strikeArmed);
        Assert.Equal(pulledBack, fist.pulledBack);
    }

    [Fact]
    public void AFreshFistLandsWithoutAWindUpButNotTwiceWithoutAPullBack()
    {
        // A second fighter is needed because the re-hit timer is kept per fighter. Hitting the
        // same enemy again could be refused by that timer instead of by the spent arming.
        QV_Character other = Spawn<QV_Character>("Other", c => c.maxHp = EnemyHp);
        Step();
        rig.right.SetGrip(1f);
        QV_WeaponDamage fist = Striker(hand);
        Moving(fist, 2.5f);

        fist.TriggerContact(BodyCollider(enemy));
        StepSeconds(0.5f);
        // The frames in between measured a hand at rest, so the speed is set again. The second
        // contact is then fast enough and fails for want of a pull-back.
        Moving(fist, 2.5f);
        fist.TriggerContact(BodyCollider(other));

        Assert.Equal(15f, EnemyLoss);
        Assert.Equal(EnemyHp, other.currentHp);
    }

    /// <summary>
    /// Damage is 15 x speed / 2.5, so 1.5 m/s gives 9 and 5 m/s gives 30. It is capped at three
    /// times the base: 10 m/s would give 60 but gives 45. Fixed damage is 15 at any speed, yet
    /// still needs the minimum of 1.5. A kick is used because the grip does not affect it.
    /// </summary>
    [Theory]
    [InlineData(1.49f, false, 0f)]
    [InlineData(1.5f, false, 9f)]
    [InlineData(2.5f, false, 15f)]
    [InlineData(5f, false, 30f)]
    [InlineData(10f, false, 45f)]
    [InlineData(30f, false, 45f)]
    [InlineData(1.49f, true, 0f)]
    [InlineData(1.5f, true, 15f)]
    [InlineData(10f, true, 15f)]
    public void DamageScalesWithSpeedUpToTheCapUnlessFixed(float speed, bool fixedDamage, float expected)
    {
        QV_WeaponDamage foot = Striker(hand, StrikeType.RightKick, s => s.fixedDamage = fixedDamage);
        Moving(foot, speed);

        foot.TriggerContact(BodyCollider(enemy));

        Assert.Equal(expected, EnemyLoss, 3);
    }

    /// <summary>
    /// The grip must be above 0.5 to count as a fist: 0.5 itself halves the damage to 7.5. Each
    /// punch reads the controller of its own side, so a closed left hand does not help a right
    /// punch, and kicks read neither.
    /// </summary>
    [Theory]
    [InlineData(StrikeType.RightPunch, true, 0.5f, 7.5f)]
    [InlineData(StrikeType.RightPunch, true, 0.51f, 15f)]
    [InlineData(StrikeType.RightPunch, false, 1f, 7.5f)]
    [InlineData(StrikeType.LeftPunch, false, 1f, 15f)]
    [InlineData(StrikeType.RightKick, true, 0f, 15f)]
    public void AnOpenHandPunchesAtHalfDamage(StrikeType type, bool rightController, float grip, float expected)
    {
        (rightController ? rig.right : rig.left).SetGrip(grip);
        QV_WeaponDamage strike = Striker(hand, type);
        Moving(strike, 2.5f);

        strike.TriggerContact(BodyCollider(enemy));

        Assert.Equal(expected, EnemyLoss, 3);
    }

    [Fact]
    public void NoControllerMeansAnOpenHand()
    {
        // With the device gone there is no grip to read. The punch must still land, at the open
        // hand's half of 15.
        InputDevices.RemoveDevice(rig.right);
        QV_WeaponDamage fist = Striker(hand);
        Moving(fist, 2.5f);

        fist.TriggerContact(BodyCollider(enemy));

        Assert.Equal(7.5f, EnemyLoss, 3);
    }

    [Fact]
    public void AHandThatHoldsSomethingDoesNotPunch()
    {
        rig.right.SetGrip(1f);
        var interactor = new GameObject("Direct Interactor", hand).AddComponent<QV_HandInteractor>();
        // The interactor's object is switched off on purpose: a hand counts as full by
        // hasSelection even when the interactor is inactive, so the lookup has to include inactive
        // children.
        interactor.gameObject.SetActive(false);
        interactor.hasSelection = true;
        QV_WeaponDamage fist = Striker(hand);
        Moving(fist, 2.5f);
        Collider body = BodyCollider(enemy);

        fist.TriggerContact(body);
        Assert.Equal(0f, EnemyLoss);
        // The refused contact must leave the strike armed and start no timer, because the same
        // contact lands as soon as the hand is empty.
        Assert.True(fist.strikeArmed);

        interactor.hasSelection = false;
        fist.TriggerContact(body);
        Assert.Equal(15f, EnemyLoss, 3);
    }

    /// <summary>
    /// The re-hit time lies above 0.11 s and no higher than 0.125 s. A parry starts the same timer
    /// as a hit, so a strike turned by the guard cannot slip through to the trunk in the next few
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false, false)]
    [InlineData(0.11f, false, false)]
    [InlineData(0.125f, false, true)]
    [InlineData(0.25f, false, true)]
    [InlineData(0.1f, true, false)]
    [InlineData(0.125f, true, true)]
    public void TheSameFighterIsHitAgainOnlyAfterTheReHitTimeOfRealTime(float gap, bool firstIsParry, bool secondLands)
    {
        // Slow motion: a timer on the scaled clock would have run only a tenth of the gap.
        Time.timeScale = 0.1f;
        Collider guard = Zone(enemy, "Z_ForeL", takesDamage: false, blocksMelee: true);
        Collider trunk = Zone(enemy, "Z_Trunk", takesDamage: true, blocksMelee: false);
        QV_WeaponDamage foot = Striker(hand, StrikeType.RightKick, s => s.fixedDamage = true);
        Moving(foot, 3f);

        foot.TriggerContact(firstIsParry ? guard : trunk);
        float afterFirst = EnemyLoss;
        Step(1, gap);
        // The first contact disarmed the foot and the Step measured it at rest. Both are put back
        // so that only the timer can refuse the second contact.
        foot.strikeArmed = true;
        Moving(foot, 3f);
        foot.TriggerContact(trunk);

        Assert.Equal(afterFirst + (secondLands ? 15f : 0f), EnemyLoss, 3);
        // A contact refused by the timer does not use up the arming, while one that lands does.
        Assert.Equal(!secondLands, foot.strikeArmed);
    }

    /// <summary>
    /// A held weapon uses its minStrikeSpeed of 1.5: a hand at 2 m/s gives 15 x 2 / 2.5 = 12, and
    /// 1.4 gives nothing. A loose one has a higher limit of its own, since 2.4 fails even with
    /// minStrikeSpeed at 1.5. The cap of 45 holds for both.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 2f, 12f)]
    [InlineData(true, 0f, 1.4f, 0f)]
    [InlineData(false, 2.4f, 0f, 0f)]
    [InlineData(false, 2.5f, 0f, 15f)]
    [InlineData(false, 25f, 0f, 45f)]
    public void HeldWeaponsGoByTheHandsSpeedAndLooseOnesByTheirBodys(bool held, float bodySpeed, float handSpeed, float expected)
    {
        QV_WeaponDamage sword = Weapon(w => { w.isHeld = held; w.minStrikeSpeed = 1.5f; });
        Step();
        sword.GetComponent<Rigidbody>()!.velocity = new Vector3(bodySpeed, 0f, 0f);
        Moving(sword, handSpeed);

        sword.TriggerContact(BodyCollider(enemy));

        Assert.Equal(expected, EnemyLoss, 3);
    }

    // A real throw through the physics step: the contact comes after the solver has stopped the weapon against the
    // solid fighter, so only the approach speed carried by the contact tells how hard it struck.
    [Theory]
    [InlineData(6f, 36f)]
    [InlineData(4f, 24f)]
    [InlineData(2f, 0f)]
    public void AWeaponThrownIntoASolidFighterDealsItsApproachSpeedsDamage(float throwSpeed, float expected)
    {
        enemy.gameObject.AddComponent<CapsuleCollider>().center = new Vector3(0f, 1f, 0f);
        var go = new GameObject("Axe");
        go.transform.position = new Vector3(0f, 1f, 0.3f);
        // Left solid, unlike the other strikers, so that the solver really stops it. A trigger
        // would pass through and keep its speed.
        go.AddComponent<SphereCollider>().radius = 0.1f;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        QV_WeaponDamage axe = go.AddComponent<QV_WeaponDamage>();
        Step();
        // Without damping the axe arrives at its throw speed, so 6 m/s must deal 15 x 6 / 2.5 =
        // 36. At 2 m/s it is below the limit for loose weapons and deals nothing.
        rb.drag = 0f;
        rb.velocity = new Vector3(0f, 0f, throwSpeed);

        StepSeconds(0.3f);

        // Proves that the body was stopped. Had it gone on at full speed, the damage could have
        // come from its velocity after the contact and the test would show nothing.
        Assert.True(rb.velocity.Z < 1.5f, $"the axe went on at {rb.velocity}");
        Assert.Equal(expected, EnemyLoss, 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WeaponsNeverHurtThePlayer(bool held)
    {
        QV_WeaponDamage sword = Weapon(w => w.isHeld = held);
        // Both speeds are set to 10 m/s, well past the held and the loose limits, so the refusal
        // can only come from who is struck.
        sword.GetComponent<Rigidbody>()!.velocity = new Vector3(10f, 0f, 0f);
        Moving(sword, 10f);

        sword.TriggerContact(BodyCollider(player));

        Assert.Equal(PlayerHp, player.currentHp);
    }

    [Theory]
    [InlineData("Ground", true)]
    [InlineData("Environment", true)]
    [InlineData("Untagged", false)]
    public void APlacedWeaponHurtsNobodyUntilItTouchesTheFloorOrAWall(string tag, bool clears)
    {
        QV_WeaponDamage sword = Weapon(w => w.isSpawning = true);
        sword.GetComponent<Rigidbody>()!.velocity = new Vector3(5f, 0f, 0f);
        Collider enemyBody = BodyCollider(enemy);
        var floor = new GameObject("Floor") { tag = tag };
        BoxCollider floorBox = floor.AddComponent<BoxCollider>();

        // At 5 m/s this contact would deal 30. It is tried before and after the floor contact, so
        // the difference is due to isSpawning, which a collider tagged Ground or Environment
        // clears.
        sword.TriggerContact(enemyBody);
        Assert.Equal(0f, EnemyLoss);
        sword.TriggerContact(floorBox);
        sword.TriggerContact(enemyBody);

        Assert.Equal(!clears, sword.isSpawning);
        Assert.Equal(clears ? 30f : 0f, EnemyLoss, 3);
    }

    [Fact]
    public void WeaponsNeverStrikeWeapons()
    {
        QV_WeaponDamage sword = Weapon(w => w.isHeld = true);
        Moving(sword, 2.5f);
        // The axe hangs under the enemy, so looking up its parents would find a fighter to hurt.
        // The tag has to be checked before that.
        var other = new GameObject("Axe") { tag = "Weapon" };
        other.transform.SetParent(enemy.transform, false);
        Collider axe = other.AddComponent<SphereCollider>();

        sword.TriggerContact(axe);
        Assert.Equal(0f, EnemyLoss);
        // The same strike then lands for the full 15, which shows that touching the other weapon
        // spent neither its arming nor the enemy's re-hit timer.
        sword.TriggerContact(BodyCollider(enemy));

        Assert.Equal(15f, EnemyLoss, 3);
    }

    public enum StrikerKind { Fist, Held, Thrown }

    /// <summary>
    /// Guard blocks and takes no damage, ArmouredGuard blocks and takes damage, Damaging only takes
    /// damage and Inert does neither. NoZone is a plain body collider on a fighter that uses zones.
    /// </summary>
    public enum ZoneKind { Guard, ArmouredGuard, Damaging, Inert, NoZone }

    /// <summary>
    /// A guard stops fists and held weapons but not a thrown one, which goes by the zone's damage
    /// flag alone: nothing on a plain guard, 15 on an armoured one.
    /// </summary>
    [Theory]
    [InlineData(StrikerKind.Fist, ZoneKind.Guard, true, 0f)]
    [InlineData(StrikerKind.Held, ZoneKind.Guard, true, 0f)]
    [InlineData(StrikerKind.Thrown, ZoneKind.Guard, false, 0f)]
    [InlineData(StrikerKind.Fist, ZoneKind.ArmouredGuard, true, 0f)]
    [InlineData(StrikerKind.Thrown, ZoneKind.ArmouredGuard, false, 15f)]
    [InlineData(StrikerKind.Fist, ZoneKind.Damaging, false, 15f)]
    [InlineData(StrikerKind.Fist, ZoneKind.Inert, false, 0f)]
    [InlineData(StrikerKind.Thrown, ZoneKind.Inert, false, 0f)]
    [InlineData(StrikerKind.Fist, ZoneKind.NoZone, false, 0f)]
    public void GuardZonesParryOwnedAndHeldStrikesOnly(StrikerKind kind, ZoneKind zoneKind, bool parried, float expected)
    {
        rig.right.SetGrip(1f);
        // The marker lets the test count the sparks. The template itself is not counted, since the
        // cases without a parry expect zero.
        GameObject spark = GameObject.CreateTemplate("ParrySpark");
        spark.AddComponent<SparkMarker>();
        enemy.parryVfx = spark;
        QV_WeaponDamage strike = kind == StrikerKind.Fist
            ? Striker(hand, StrikeType.RightPunch)
            : Weapon(w => { w.isHeld = kind == StrikerKind.Held; w.minStrikeSpeed = 1.5f; });
        strike.GetComponent<Rigidbody>()!.velocity = new Vector3(2.5f, 0f, 0f);
        Moving(strike, 2.5f);
        Collider hit = zoneKind switch
        {
            ZoneKind.Guard => Zone(enemy, "Z_ForeL", takesDamage: false, blocksMelee: true),
            ZoneKind.ArmouredGuard => Zone(enemy, "Z_ForeL", takesDamage: true, blocksMelee: true),
            ZoneKind.Damaging => Zone(enemy, "Z_Trunk", takesDamage: true, blocksMelee: false),
            ZoneKind.Inert => Zone(enemy, "Z_Hair", takesDamage: false, blocksMelee: false),
            _ => BodyCollider(enemy),
        };
        // BodyCollider leaves the fighter without zones, and its capsule would then take the hit.
        // The flag makes it a fighter whose body no longer counts.
        if (zoneKind == ZoneKind.NoZone)
            enemy.usesHitZones = true;
        int leftPulses = rig.left.hapticImpulseCount;
        int rightPulses = rig.right.hapticImpulseCount;

        strike.TriggerContact(hit);

        Assert.Equal(expected, EnemyLoss, 3);
        // A strike that parries or hurts is spent: it starts the enemy's timer and disarms. One
        // that does neither must leave both untouched, so that it can still land on a better zone.
        bool touched = parried || expected > 0f;
        Assert.Equal(touched, strike.lastHitTimes.ContainsKey(enemy));
        Assert.Equal(!touched, strike.strikeArmed);
        // Both controllers pulse once per parry, whichever hand struck.
        Assert.Equal(parried ? 1 : 0, rig.left.hapticImpulseCount - leftPulses);
        Assert.Equal(parried ? 1 : 0, rig.right.hapticImpulseCount - rightPulses);
        Assert.Equal(parried ? 1 : 0, EngineObject.FindObjectsOfType<SparkMarker>().Length);
        if (parried)
        {
            Assert.Equal(0.4f, rig.right.haptic.amplitude);
            Assert.Equal(0.12f, rig.right.haptic.duration);
        }
    }

    sealed class SparkMarker : Behaviour
    {
    }

    [Fact]
    public void AFightersStrikesNeverHitItsOwnSide()
    {
        QV_Character ally = Spawn<QV_Character>("Ally", c => c.maxHp = EnemyHp);
        // The attack window is held open far ahead, so the ally is spared because of its side and
        // not because the enemy was not attacking.
        enemy.meleeWindowUntil = 100f;
        QV_WeaponDamage limb = Striker(enemy.transform, StrikeType.GenericWeapon);
        Moving(limb, 2.5f);
        QV_WeaponDamage fist = Striker(hand);
        Moving(fist, 2.5f);

        limb.TriggerContact(BodyCollider(ally));
        fist.TriggerContact(BodyCollider(player));

        Assert.Equal(EnemyHp, ally.currentHp);
        Assert.Equal(PlayerHp, player.currentHp);
        Assert.True(limb.strikeArmed);
        Assert.True(fist.strikeArmed);
    }

    /// <summary>
    /// The end of the window is already outside it, as the 0 row shows. A hit closes the window by
    /// setting it to 0, so one swing hurts once; a contact that comes too late leaves it as it was.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(0.05f, true)]
    [InlineData(2f, true)]
    public void AnEnemyLimbHurtsOnlyOnceInsideItsAttackWindow(float windowLeft, bool hurts)
    {
        Collider trunk = Zone(player, "Z_Trunk", takesDamage: true, blocksMelee: false);
        QV_WeaponDamage limb = Striker(enemy.transform, StrikeType.GenericWeapon, s => s.baseDamageMultiplier = 30f);
        Moving(limb, 2.5f);
        enemy.meleeWindowUntil = Time.time + windowLeft;

        limb.TriggerContact(trunk);
        // 30 at the reference speed, cut by the player's damage divisor of 3.
        Assert.Equal(hurts ? PlayerHp - 10f : PlayerHp, player.currentHp, 3);
        Assert.Equal(hurts ? 0f : Time.time + windowLeft, enemy.meleeWindowUntil, 3);

        // The same swing, re-armed and past the re-hit time, finds its window closed.
        StepSeconds(0.2f);
        limb.strikeArmed = true;
        limb.TriggerContact(trunk);
        Assert.Equal(hurts ? PlayerHp - 10f : PlayerHp, player.currentHp, 3);
    }

    [Fact]
    public void ADeadAttackerHurtsNobody()
    {
        // With the window open and the limb fast enough, the attacker's death is the only thing
        // here that stops the hit.
        enemy.meleeWindowUntil = 100f;
        enemy.isDead = true;
        QV_WeaponDamage limb = Striker(enemy.transform, StrikeType.GenericWeapon);
        Moving(limb, 2.5f);

        limb.TriggerContact(BodyCollider(player));

        Assert.Equal(PlayerHp, player.currentHp);
    }

    // Records the enemy's health at the moment the second wind is told of the player's success.
    [Theory]
    [InlineData(true, true, 15f)]
    [InlineData(true, false, 0f)]
    [InlineData(false, true, 0f)]
    public void DuringASecondWindThePlayersKicksLandAtAnySpeedAndEndIt(bool secondWindActive, bool fixedDamage, float expected)
    {
        QV_SecondWind wind = Spawn<QV_SecondWind>("SecondWind", w => w.isActive = secondWindActive);
        QV_WeaponDamage foot = Striker(hand, StrikeType.RightKick, s => s.fixedDamage = fixedDamage);
        // Disarmed and at 0.1 m/s, the kick would normally fail twice over. An active second wind
        // waives both conditions, but only for a fixed-damage strike, which then deals its flat
        // 15.
        foot.strikeArmed = false;
        Moving(foot, 0.1f);

        foot.TriggerContact(BodyCollider(enemy));

        Assert.Equal(expected, EnemyLoss, 3);
        // A kick that lands ends the open window; one that doesn't leaves it as it was.
        Assert.Equal(secondWindActive && expected <= 0f, wind.isActive);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void AParryPushesTheEnemyAwayFromThePlayerWhicheverSideGuarded(bool playerGuards, bool applyKnockback)
    {
        // The push moves the enemy through its navigation agent, which needs a floor to walk on.
        NavMesh.SetFloor(new NavFloor(Vector3.Zero, 14f));
        var ai = new GameObject("Brute");
        // Kept inactive while the components, health and position are set, so that the agent and
        // the AI start with the enemy already in its place.
        ai.SetActive(false);
        QV_Character brute = ai.AddComponent<QV_Character>();
        brute.maxHp = EnemyHp;
        QV_EnemyAI behaviour = ai.AddComponent<QV_EnemyAI>();
        // Exactly 1 m from the player at the origin, since 0.6² + 0.8² = 1. Adding the 1.8 m push
        // along the same line gives 2.8 times this vector, the destination checked below.
        ai.transform.position = new Vector3(0.6f, 0f, 0.8f);
        ai.SetActive(true);
        Step();
        rig.right.SetGrip(1f);
        brute.meleeWindowUntil = 100f;
        QV_WeaponDamage strike = playerGuards
            ? Striker(ai.transform, StrikeType.GenericWeapon, s => s.applyKnockback = applyKnockback)
            : Striker(hand, StrikeType.RightPunch, s => s.applyKnockback = applyKnockback);
        Moving(strike, 2.5f);
        Collider guard = Zone(playerGuards ? player : brute, "Z_ForeR", takesDamage: false, blocksMelee: true);

        strike.TriggerContact(guard);

        Assert.Equal(PlayerHp, player.currentHp);
        Assert.Equal(EnemyHp, brute.currentHp);
        // A parry does not close the attack window, unlike a hit, which sets it to 0.
        Assert.Equal(100f, brute.meleeWindowUntil);
        Assert.True(strike.lastHitTimes.ContainsKey(playerGuards ? player : brute));
        Assert.Equal(1, rig.left.hapticImpulseCount);
        // -999 is the value the AI holds when it has never been pushed, so it shows that
        // applyKnockback off means no push at all.
        Assert.Equal(applyKnockback ? Time.time : -999f, behaviour.lastKnockTime);
        if (applyKnockback)
        {
            // 1.8 m on from where the enemy stands, straight away from the player.
            Vector3 destination = behaviour.GetComponent<NavMeshAgent>()!.destination;
            Assert.True(Vector3.Distance(new Vector3(0.6f, 0f, 0.8f) * 2.8f, destination) < 0.01f, destination.ToString());
        }
    }

    public override void Dispose()
    {
        // The floor is static and would otherwise remain for the tests that follow.
        NavMesh.Clear();
        base.Dispose();
    }

    [Fact]
    public void AWeaponWearsOutOnHitsOnlyAndBreaks()
    {
        Collider guard = Zone(enemy, "Z_ForeL", takesDamage: false, blocksMelee: true);
        Collider trunk = Zone(enemy, "Z_Trunk", takesDamage: true, blocksMelee: false);
        QV_WeaponDamage sword = Weapon(w => { w.isHeld = true; w.maxUses = 3; w.minStrikeSpeed = 1.5f; });
        MeshRenderer blade = new GameObject("Blade", sword.transform).AddComponent<MeshRenderer>();
        Assert.Equal(3, sword.usesLeft);

        void Swing(Collider at)
        {
            // The wait passes the re-hit time of the last contact. Arming and speed come after it
            // because the frames measure a weapon at rest.
            StepSeconds(0.2f);
            sword.strikeArmed = true;
            Moving(sword, 2.5f);
            sword.TriggerContact(at);
        }

        Swing(trunk);
        Swing(guard);
        Swing(trunk);
        Swing(guard);
        // Two of the four swings met the guard and cost nothing, so 3 uses less 2 leaves 1.
        Assert.Equal(1, sword.usesLeft);
        Assert.False(sword.isBroken);

        Swing(trunk);
        Assert.True(sword.isBroken);
        Assert.Equal(45f, EnemyLoss, 3);
        Assert.False(sword.GetComponent<Collider>()!.enabled);
        Assert.False(blade.enabled);

        // Broken, it ignores every contact until it is gone half a second of game time later.
        Swing(trunk);
        Assert.Equal(45f, EnemyLoss, 3);
        // On game time 0.2 s have passed since the break. Half a second at half speed brings that
        // to 0.45, so the sword still exists; 0.6 s more brings 0.75 and it is gone. On real time
        // it would have vanished during the first wait.
        Time.timeScale = 0.5f;
        StepSeconds(0.5f);
        Assert.True(EngineObject.Exists(sword));
        StepSeconds(0.6f);
        Assert.False(EngineObject.Exists(sword));
    }

    /// <summary>
    /// The profile's modifier multiplies the base of 15, not the template's 40: 2 gives 30. Zero or
    /// negative entries leave the template's values alone, so a profile may fill in only some of
    /// them.
    /// </summary>
    [Theory]
    [InlineData(2f, 5, 0.5f, 30f, 5, 0.5f)]
    [InlineData(0f, 0, 0f, 40f, 2, 0.3f)]
    [InlineData(-1f, -1, -1f, 40f, 2, 0.3f)]
    public void AWeaponProfileReplacesTheTemplatesPositiveValues(float physDamageMod, int maxUses, float weight, float damage, int uses, float expectedWeight)
    {
        QV_DataBridge bridge = Spawn<QV_DataBridge>("Data");
        bridge.weaponProfiles["sword"] = new QV_WeaponProfile
        {
            weaponID = "sword", physDamageMod = physDamageMod, maxUses = maxUses, handlingWeight = weight,
        };

        QV_WeaponDamage sword = Weapon(w =>
        {
            w.profileID = "sword";
            w.baseDamageMultiplier = 40f;
            w.maxUses = 2;
            w.handlingWeight = 0.3f;
        });

        Assert.Equal(damage, sword.baseDamageMultiplier);
        Assert.Equal(uses, sword.maxUses);
        // The remaining uses must follow the profile's count, so the profile has to be applied
        // before they are filled.
        Assert.Equal(uses, sword.usesLeft);
        Assert.Equal(expectedWeight, sword.handlingWeight);
    }

    [Fact]
    public void AWeaponLetGoTakesItsHandlingWeightAsDamping()
    {
        QV_WeaponDamage sword = Weapon(w => w.handlingWeight = 0.7f);
        Rigidbody rb = sword.GetComponent<Rigidbody>()!;
        rb.drag = 0.2f;
        Step();
        // A weapon that was never held keeps the damping it has. Only the change from held to
        // loose writes the handling weight, and taking it in hand sets the damping to zero.
        Assert.Equal(0.2f, rb.drag);

        sword.isHeld = true;
        Step();
        Assert.Equal(0f, rb.drag);

        sword.isHeld = false;
        Step();
        Assert.Equal(0.7f, rb.drag);
    }

    [Fact]
    public void ABodyAddedAfterTheComponentIsStillFound()
    {
        var go = new GameObject("Mace");
        go.AddComponent<SphereCollider>().isTrigger = true;
        // The strike component is added before the body, the reverse of what Weapon does. A lookup
        // made only once, when the component is created, would find nothing and the throw would
        // have no speed.
        QV_WeaponDamage mace = go.AddComponent<QV_WeaponDamage>();
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        Step();
        rb.velocity = new Vector3(0f, 0f, 5f);

        mace.TriggerContact(BodyCollider(enemy));

        Assert.Equal(30f, EnemyLoss, 3);
    }

    // From sixteen entries on, a strike drops the timers that can no longer block a hit: those of destroyed fighters
    // and those older than the re-hit time (an enemy's copy comes back after its death, so existing proves nothing).
    [Theory]
    [InlineData(15, 15)]
    [InlineData(16, 5)]
    public void ReHitTimersOfGoneFightersAndOldHitsArePrunedFromSixteenEntries(int entries, int expectedBefore)
    {
        QV_WeaponDamage fist = Striker(hand);
        Moving(fist, 2.5f);
        var recent = new List<QV_Character>();
        float now = Time.unscaledTime;
        // With 16 entries, i % 3 gives 6 destroyed fighters, 5 recent ones and 5 with expired
        // timers. Only the recent 5 survive, and the new hit makes 6. With 15 nothing is pruned
        // and the hit makes 16.
        for (int i = 0; i < entries; i++)
        {
            QV_Character fighter = Spawn<QV_Character>("Fighter" + i);
            switch (i % 3)
            {
                case 0:
                    // Destroyed fighters get a fresh time, so that only their destruction, not
                    // their age, can remove them.
                    fist.lastHitTimes[fighter] = now;
                    EngineObject.Destroy(fighter);
                    break;
                case 1:
                    fist.lastHitTimes[fighter] = now;
                    recent.Add(fighter);
                    break;
                default:
                    fist.lastHitTimes[fighter] = now - fist.reHit - 1f;
                    break;
            }
        }

        Assert.Equal(entries, fist.lastHitTimes.Count);
        fist.TriggerContact(BodyCollider(enemy));

        Assert.Equal(expectedBefore + 1, fist.lastHitTimes.Count);
        Assert.All(recent, f => Assert.True(fist.lastHitTimes.ContainsKey(f)));
    }

    [Fact]
    public void ThePlayerRigsCapsuleIgnoresTheStrikersSolidCollidersOnceTheRigExists()
    {
        QV_WeaponDamage sword = Weapon();
        Collider solid = new GameObject("Blade", sword.transform).AddComponent<BoxCollider>();
        Collider trigger = sword.GetComponent<Collider>()!;
        // The weapon runs for some frames with no director in place, so it has to keep looking for
        // the rig instead of giving up after its first try.
        Step(3);

        var rigRoot = new GameObject("Rig");
        CharacterController capsule = rigRoot.AddComponent<CharacterController>();
        Spawn<QV_GameDirector>("Director", d => d.playerRig = rigRoot.transform);
        Step(2);

        Assert.True(PhysicsWorld.GetIgnoreCollision(capsule, solid));
        // The trigger sphere is left out, since ignoring it would also silence contacts between it
        // and the capsule.
        Assert.False(PhysicsWorld.GetIgnoreCollision(capsule, trigger));
    }
}
