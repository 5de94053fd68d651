/*
 * Checks the rules a projectile follows from launch to removal: what its contacts do, how it
 * homes, how long it lives and how a template copy is reused. The constructor builds one player
 * and one enemy ten metres apart, and xUnit runs it anew for each test case, so health starts full
 * each time. Contact tests build a projectile with Projectile, then report the contact through
 * Touch or TriggerContact without waiting for the physics, and read the result from EnemyLoss,
 * PlayerLoss, isSpent and EngineObject.Exists. Flight and lifetime tests instead let frames pass
 * with Step and StepSeconds. Position, velocity and setup values have to be in place before
 * Launch, because blast range is measured from the launch point.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Physics;
using QvArena.Engine.Rendering;
using QvArena.Engine.Timing;
using QvArena.Engine.UI;
using QvArena.Game;
using QvArena.Game.Scenes;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public sealed class QV_UniversalProjectileTests : MatchCoreTest
{
    /// <summary>
    /// Far above the largest single hit expected here (37.5), so the enemy survives and its loss
    /// equals the damage dealt.
    /// </summary>
    const float EnemyHp = 1000f;
    /// <summary>
    /// FarLaunch is computed from this field, and static initialisers run in textual order, so this
    /// one must stay above it.
    /// </summary>
    static readonly Vector3 EnemyAt = new(0f, 1f, 0f);
    static readonly Vector3 PlayerAt = new(0f, 1f, -10f);

    readonly ScriptedXRRig rig = new();
    readonly QV_Character player;
    readonly QV_Character enemy;
    readonly Collider enemyBody;
    readonly Collider playerBody;

    public QV_UniversalProjectileTests()
    {
        rig.Connect();

        player = Spawn<QV_Character>("Player", c => c.isPlayer = true);
        player.transform.position = PlayerAt;
        playerBody = Body(player);
        enemy = Spawn<QV_Character>("Enemy", c => c.maxHp = EnemyHp);
        enemy.transform.position = EnemyAt;
        enemyBody = Body(enemy);
        // A second frame so that both fighters have started and set their health.
        Step(2);
    }

    /// <summary>
    /// Gives a fighter a plain collider of its own, which counts as a hit on the body as long as
    /// the fighter does not use hit zones.
    /// </summary>
    static Collider Body(QV_Character fighter)
    {
        SphereCollider sphere = fighter.gameObject.AddComponent<SphereCollider>();
        sphere.radius = 0.3f;
        return sphere;
    }

    // A projectile as the templates make it, launched from a point and then, when asked, moved to where it touches.
    static QV_UniversalProjectile Projectile(bool playerMagic, Vector3 launchAt, Vector3 velocity, bool launch = true,
        bool withBody = true, Action<QV_UniversalProjectile>? setup = null)
    {
        // The tag is what other contacts go by to recognise magic; the name only helps when
        // reading a failure.
        var go = new GameObject(playerMagic ? "Orb" : "Bolt") { tag = "Magic" };
        go.transform.position = launchAt;
        go.AddComponent<SphereCollider>().radius = 0.1f;
        if (withBody)
        {
            Rigidbody body = go.AddComponent<Rigidbody>();
            body.useGravity = false;
            body.velocity = velocity;
        }
        QV_UniversalProjectile p = go.AddComponent<QV_UniversalProjectile>();
        p.isPlayerMagic = playerMagic;
        // Runs before Launch, so a reference speed or homing target set here already holds when
        // the flight begins.
        setup?.Invoke(p);
        if (launch)
            p.Launch();
        return p;
    }

    /// <summary>
    /// Moves the projectile first, since its position at the moment of contact decides both the
    /// distance from the launch point and where a parry effect appears. The physics takes no part,
    /// so the outcome does not depend on step size.
    /// </summary>
    static void Touch(QV_UniversalProjectile p, Collider other, Vector3 at)
    {
        p.transform.position = at;
        p.TriggerContact(other);
    }

    /// <summary>
    /// Measured from full health, so it is meaningful only while a test leaves currentHp alone;
    /// those that set the player's health compare currentHp directly.
    /// </summary>
    float EnemyLoss => enemy.maxHp - enemy.currentHp;

    float PlayerLoss => player.maxHp - player.currentHp;

    /// <summary>
    /// Also switches the fighter to hit zones, which changes how its body collider reacts: from
    /// then on a touch on the body alone does no harm.
    /// </summary>
    static Collider Zone(QV_Character fighter, string name, bool takesDamage, bool blocksMagic)
    {
        fighter.usesHitZones = true;
        return QV_HitZone.CreateZone(fighter.transform, name, takesDamage, false, blocksMagic, 0.2f, Vector3.Zero, -1, null, false, null)!
            .GetComponent<Collider>()!;
    }

    static Collider Tagged(string tag)
    {
        var go = new GameObject(tag) { tag = tag };
        return go.AddComponent<BoxCollider>();
    }

    // A far hit, well beyond the blast range.
    static readonly Vector3 FarLaunch = EnemyAt + new Vector3(0f, 0f, -6f);

    /// <summary>
    /// The factor is speed / refMagicSpeed, held between 0.5 and 2.5, times the base damage of 15.
    /// So 5 / 20 = 0.25 is raised to 0.5 and gives 7.5, while 60 / 20 = 3 is cut to 2.5 and gives
    /// 37.5.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f, 15f)]
    [InlineData(5f, 20f, 7.5f)]
    [InlineData(60f, 20f, 37.5f)]
    [InlineData(-1f, 20f, 7.5f)]
    // A reference speed of 0 saturates the factor instead of dividing by zero (at rest: 0 / 0).
    [InlineData(20f, 0f, 37.5f)]
    [InlineData(0f, 0f, 7.5f)]
    public void APlayersHitDealsItsDamageTimesTheSpeedFactorWithinHalfAndTwoAndAHalf(float speed, float refSpeed, float expected)
    {
        // A negative speed stands for a projectile without a rigid body, whose speed counts as 0.
        QV_UniversalProjectile p = Projectile(true, FarLaunch, new Vector3(0f, 0f, MathF.Max(speed, 0f)), withBody: speed >= 0f,
            setup: q => q.refMagicSpeed = refSpeed);

        Touch(p, enemyBody, EnemyAt);

        Assert.Equal(expected, EnemyLoss, 3);
        Assert.True(p.isSpent);
        // No frame passes between the contact and this check, so the projectile must count as gone
        // at once.
        Assert.False(EngineObject.Exists(p));
    }

    /// <summary>
    /// With a speed factor the two speeds would give different losses, 0.5 and 2.5 times the base.
    /// The contact also happens at the launch point itself, so the undoubled result shows that an
    /// enemy's bolt makes no blast.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(60f)]
    public void AnEnemysBoltHurtsThePlayerByItsDamageWhateverItsSpeedAndPassesThroughEnemies(float speed)
    {
        QV_UniversalProjectile p = Projectile(false, PlayerAt + new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, -speed));

        // The same bolt goes on to hit the player below, which works only if this contact leaves
        // it unspent.
        p.TriggerContact(enemyBody);
        Assert.False(p.isSpent);
        Assert.Equal(0f, EnemyLoss);

        p.TriggerContact(playerBody);
        Assert.Equal(15f * QV_WaveDirector.EnemyStrengthMultiplier() / player.playerDamageDivisor, PlayerLoss, 3);
        Assert.False(EngineObject.Exists(p));
    }

    [Fact]
    public void APlayersProjectilePassesThroughThePlayersBodyAndZones()
    {
        // The zone takes damage, so only the rule about the projectile's own side keeps the player
        // unhurt by it.
        Collider zone = Zone(player, "Z_Trunk", true, false);
        QV_UniversalProjectile p = Projectile(true, PlayerAt, new Vector3(0f, 0f, 20f));

        p.TriggerContact(playerBody);
        p.TriggerContact(zone);

        Assert.False(p.isSpent);
        Assert.True(EngineObject.Exists(p));
        Assert.Equal(0f, PlayerLoss);
    }

    /// <summary>
    /// The limit lies between 1.8 and 1.9 metres from the launch point. Within it the damage
    /// doubles from 15 to 30, and the blast adds 50 points, a heal, a popup and a pulse in the
    /// right hand.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(1.8f, true)]
    [InlineData(1.9f, false)]
    public void APlayersHitCloseToItsLaunchPointIsABlast(float distance, bool blast)
    {
        var hud = new GameObject("HUD").AddComponent<QV_UIManager>();
        hud.popupImage = new GameObject("Popup").AddComponent<Image>();
        // Hidden beforehand, so that an active popup afterwards can only come from the hit.
        hud.popupImage.gameObject.SetActive(false);
        hud.blastSprite = new Texture2D(2, 2) { name = "blast" };
        QV_WaveDirector waves = Spawn<QV_WaveDirector>("Waves");
        Spawn<QV_ComboManager>("Combos");
        QV_MagicCaster caster = Spawn<QV_MagicCaster>("Caster", c => c.passiveManaRegen = 0f);
        Step();
        // With passive regeneration off and the store emptied, the mana read later is exactly what
        // the hit gave back. The step before it lets the caster start first.
        caster.AddMana(-caster.maxMana);
        player.currentHp = 50f;
        // The counters keep running, so the pulses are compared as differences from here.
        int pulsesBefore = rig.right.hapticImpulseCount;
        int leftBefore = rig.left.hapticImpulseCount;

        QV_UniversalProjectile p = Projectile(true, EnemyAt + new Vector3(0f, 0f, -distance), new Vector3(0f, 0f, 20f));
        Touch(p, enemyBody, EnemyAt);

        Assert.Equal(blast ? 30f : 15f, EnemyLoss, 3);
        Assert.Equal(blast, hud.popupImage.gameObject.activeSelf);
        // The damage scores as usual; a blast adds its own points.
        Assert.Equal(blast ? 30 + 50 : 15, waves.score);
        // Mana returns in step with the damage dealt, so a blast gives back 30 and a plain hit 15.
        Assert.Equal(blast ? 30f : 15f, caster.currentMana, 3);
        // The heal of 15 is the value that the healing test expects for difficulty 3.
        Assert.Equal(blast ? 50f + 15f : 50f, player.currentHp, 3);
        Assert.Equal(blast ? 1 : 0, rig.right.hapticImpulseCount - pulsesBefore);
        Assert.Equal(leftBefore, rig.left.hapticImpulseCount);
        if (blast)
        {
            Assert.Same(hud.blastSprite, hud.popupImage.sprite);
            Assert.Equal(1f, rig.right.haptic.amplitude, 3);
            Assert.Equal(0.4f, rig.right.haptic.duration, 3);
        }
    }

    /// <summary>
    /// The heal shrinks as the difficulty rises, from 25 at 1 to 7 at 5. No HUD, wave director or
    /// caster is spawned, so the heal must work without them.
    /// </summary>
    [Theory]
    [InlineData(1, 25f)]
    [InlineData(2, 20f)]
    [InlineData(3, 15f)]
    [InlineData(4, 10f)]
    [InlineData(5, 7f)]
    public void ABlastHealsThePlayerByTheBlastUnitsOfTheDifficulty(int difficulty, float heal)
    {
        QV_Settings.Difficulty = difficulty;
        player.currentHp = 50f;

        Touch(Projectile(true, EnemyAt + new Vector3(0f, 0f, -1f), new Vector3(0f, 0f, 20f)), enemyBody, EnemyAt);

        Assert.Equal(50f + heal, player.currentHp, 3);
    }

    [Fact]
    public void WithoutAnyOfTheMatchSingletonsABlastStillDealsItsDoubledDamage()
    {
        // The player still stands in the scene; only the static reference is cleared. The heal,
        // score, mana and popup then have no receiver, and the blast must skip them and still deal
        // 2 * 15 = 30.
        QV_Character.PlayerInstance = null;

        Touch(Projectile(true, EnemyAt + new Vector3(0f, 0f, -1f), new Vector3(0f, 0f, 20f)), enemyBody, EnemyAt);

        Assert.Equal(30f, EnemyLoss, 3);
    }

    /// <summary>
    /// The projectile sits right on the enemy, at distance zero from where it was made, yet deals
    /// the plain 15: without Launch there is no launch point to measure from.
    /// </summary>
    [Fact]
    public void AProjectileThatWasNeverLaunchedIsNeverABlast()
    {
        QV_UniversalProjectile p = Projectile(true, EnemyAt, new Vector3(0f, 0f, 20f), launch: false);

        p.TriggerContact(enemyBody);

        Assert.Equal(15f, EnemyLoss, 3);
    }

    [Fact]
    public void DuringTheSecondWindAPlayersHitEndsIt()
    {
        QV_SecondWind wind = Spawn<QV_SecondWind>("Second Wind", w => w.isActive = true);

        Touch(Projectile(true, FarLaunch, new Vector3(0f, 0f, 20f)), enemyBody, EnemyAt);

        Assert.False(wind.isActive);
        Assert.Equal(15f, EnemyLoss, 3);
    }

    /// <summary>
    /// The second contact arrives after the projectile is spent and must be ignored, or the loss
    /// would be 30. The extra frame would reveal damage that is applied late.
    /// </summary>
    [Fact]
    public void AProjectileActsOnItsFirstContactOnly()
    {
        QV_UniversalProjectile p = Projectile(true, FarLaunch, new Vector3(0f, 0f, 20f));

        Touch(p, enemyBody, EnemyAt);
        p.TriggerContact(enemyBody);
        Step();

        Assert.Equal(15f, EnemyLoss, 3);
    }

    /// <summary>
    /// Only the first projectile is told of the contact, so that one call has to remove both when
    /// their sides differ.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void OpposingProjectilesDestroyEachOtherAndThoseOfOneSidePass(bool firstIsPlayers, bool secondIsPlayers)
    {
        QV_UniversalProjectile a = Projectile(firstIsPlayers, Vector3.Zero, Vector3.UnitZ);
        QV_UniversalProjectile b = Projectile(secondIsPlayers, Vector3.Zero, -Vector3.UnitZ);

        a.TriggerContact(b.GetComponent<Collider>()!);

        bool opposed = firstIsPlayers != secondIsPlayers;
        Assert.Equal(!opposed, EngineObject.Exists(a));
        Assert.Equal(!opposed, EngineObject.Exists(b));
    }

    /// <summary>
    /// The Magic tag alone is not enough to cancel a projectile; there must be a projectile
    /// component to compare sides with.
    /// </summary>
    [Fact]
    public void MagicWithoutAProjectileComponentIsPassedThrough()
    {
        QV_UniversalProjectile p = Projectile(true, Vector3.Zero, Vector3.UnitZ);

        p.TriggerContact(Tagged("Magic"));

        Assert.True(EngineObject.Exists(p));
        Assert.False(p.isSpent);
    }

    [Theory]
    [InlineData("Environment", true)]
    [InlineData("Ground", true)]
    [InlineData("KillZone", true)]
    [InlineData("Weapon", false)]
    public void SurfacesStopAProjectileWithoutEffectAndWeaponsLetItThrough(string tag, bool stops)
    {
        // The surface sits on the enemy, so a projectile that went on to the fighter's rules would hurt it.
        Collider surface = Tagged(tag);
        surface.transform.SetParent(enemy.transform, false);
        QV_UniversalProjectile p = Projectile(true, EnemyAt + new Vector3(0f, 0f, -1f), new Vector3(0f, 0f, 20f));

        p.TriggerContact(surface);

        Assert.Equal(stops, p.isSpent);
        Assert.Equal(!stops, EngineObject.Exists(p));
        Assert.Equal(0f, EnemyLoss);
    }

    /// <summary>
    /// The contact lies about 0.93 m from the launch point, well within blast range, yet the loss
    /// stays zero: the guard is decided before any blast damage.
    /// </summary>
    [Fact]
    public void AnEnemysGuardZoneParriesAPlayersProjectileWithItsEffectAndNoHaptics()
    {
        GameObject spark = GameObject.CreateTemplate("Parry Spark");
        enemy.parryVfx = spark;
        Collider guard = Zone(enemy, "Z_ForeL", false, true);
        int pulses = rig.left.hapticImpulseCount + rig.right.hapticImpulseCount;
        // Deliberately off the enemy's own position, so the check on the copy tells the contact
        // point from the fighter's centre.
        var at = new Vector3(0.2f, 1.1f, -0.1f);

        Touch(Projectile(true, EnemyAt + new Vector3(0f, 0f, -1f), new Vector3(0f, 0f, 20f)), guard, at);

        Assert.Equal(0f, EnemyLoss);
        Transform copy = GameObject.Find("Parry Spark(Clone)")!.transform;
        Assert.Equal(at, copy.position);
        Assert.Equal(Quaternion.Identity, copy.rotation);
        Assert.Equal(pulses, rig.left.hapticImpulseCount + rig.right.hapticImpulseCount);
    }

    /// <summary>
    /// Unlike the enemy's parry, a block by the player is felt: one pulse in each hand, at
    /// amplitude 0.5 for 0.15 seconds.
    /// </summary>
    [Fact]
    public void ThePlayersGuardZoneStopsAnEnemysBoltAndPulsesBothControllers()
    {
        Collider guard = Zone(player, "Z_ForeR", false, true);
        int left = rig.left.hapticImpulseCount;
        int right = rig.right.hapticImpulseCount;
        QV_UniversalProjectile p = Projectile(false, PlayerAt + new Vector3(0f, 0f, 3f), new Vector3(0f, 0f, -15f));

        Touch(p, guard, PlayerAt);

        Assert.Equal(0f, PlayerLoss);
        Assert.False(EngineObject.Exists(p));
        Assert.Equal((left + 1, right + 1), (rig.left.hapticImpulseCount, rig.right.hapticImpulseCount));
        Assert.Equal(0.5f, rig.left.haptic.amplitude, 3);
        Assert.Equal(0.15f, rig.right.haptic.duration, 3);
    }

    /// <summary>
    /// Names which collider of a zoned fighter is touched: its plain body, a zone that neither
    /// takes damage nor blocks, or one that takes damage.
    /// </summary>
    public enum Through { BodyWithoutZone, InertZone, DamageZone }

    [Theory]
    [InlineData(Through.BodyWithoutZone, 0f)]
    [InlineData(Through.InertZone, 0f)]
    [InlineData(Through.DamageZone, 15f)]
    public void AFighterWithZonesIsHurtOnlyThroughAZoneThatTakesDamage(Through through, float expected)
    {
        Collider inert = Zone(enemy, "Z_Inert", false, false);
        Collider trunk = Zone(enemy, "Z_Trunk", true, false);
        Collider touched = through switch { Through.BodyWithoutZone => enemyBody, Through.InertZone => inert, _ => trunk };
        QV_UniversalProjectile p = Projectile(true, FarLaunch, new Vector3(0f, 0f, 20f));

        Touch(p, touched, EnemyAt);

        Assert.Equal(expected, EnemyLoss, 3);
        // A contact without damage leaves the projectile unspent, so it can fly on through the
        // body and still reach a damage zone.
        Assert.Equal(expected > 0f, p.isSpent);
    }

    /// <summary>
    /// The crate carries no special tag and belongs to no fighter, so the projectile neither stops
    /// nor is used up.
    /// </summary>
    [Fact]
    public void AContactWithSomethingThatIsNoFighterChangesNothing()
    {
        QV_UniversalProjectile p = Projectile(true, Vector3.Zero, Vector3.UnitZ);

        p.TriggerContact(new GameObject("Crate").AddComponent<BoxCollider>());

        Assert.True(EngineObject.Exists(p));
        Assert.False(p.isSpent);
    }

    // ---- flight ----

    [Fact]
    public void ABoltFliesIntoThePlayerThroughThePhysicsAndHurtsHim()
    {
        // The gap between the surfaces is 4 - 0.3 - 0.1 = 3.6 m, which takes 0.24 s at 15 m/s, so
        // half a second is ample.
        QV_UniversalProjectile p = Projectile(false, PlayerAt + new Vector3(0f, 0f, 4f), new Vector3(0f, 0f, -15f));

        StepSeconds(0.5f);

        Assert.True(PlayerLoss > 0f);
        Assert.False(EngineObject.Exists(p));
    }

    [Fact]
    public void HomingTurnsAtMost270DegreesASecondTowardsTheTarget()
    {
        Transform target = new GameObject("Target").transform;
        target.position = new Vector3(0f, 20f, 30f);
        // Sideways to the target, far from everything; the turn stays in one plane, so the angles add up.
        QV_UniversalProjectile p = Projectile(false, new Vector3(0f, 20f, 0f), new Vector3(10f, 0f, 0f),
            setup: q => q.homingTarget = target);
        Rigidbody body = p.GetComponent<Rigidbody>()!;
        // The expected angle uses the physics time that really passed, as whole fixed steps need
        // not add up to exactly 0.2 s.
        float from = Time.fixedTime;

        // At 270 degrees a second this turns about 54 degrees, still short of the 90 to the
        // target, so the turn limit is what sets the result.
        StepSeconds(0.2f);

        float turned = Vector3.Angle(Vector3.UnitX, body.velocity);
        Assert.Equal(270f * (Time.fixedTime - from), turned, 1);
        // Keeps the check above from passing emptily if no physics step had run and both sides
        // were zero.
        Assert.True(turned > 40f);
        Assert.Equal(10f, body.velocity.Length(), 3);
        // It looks where it flies.
        Assert.True(Vector3.Angle(p.transform.forward, body.velocity) < 0.1f);
    }

    [Fact]
    public void HomingEndsForGoodWithinTheStopDistanceAndTheProjectileFliesStraightOn()
    {
        Transform target = new GameObject("Target").transform;
        // Starts 0.9 m away, close enough for homing to let go within the first steps.
        target.position = new Vector3(0.9f, 20f, 0f);
        QV_UniversalProjectile p = Projectile(false, new Vector3(0f, 20f, 0f), new Vector3(0f, 0f, 10f),
            setup: q => q.homingTarget = target);
        Rigidbody body = p.GetComponent<Rigidbody>()!;

        StepSeconds(0.05f);

        Assert.Null(p.homingTarget);
        Vector3 straight = body.velocity;
        // The target moves far off again; the unchanged velocity shows that homing does not resume
        // once the distance has grown.
        target.position = new Vector3(0f, 20f, 30f);
        StepSeconds(0.2f);
        Assert.Equal(straight, body.velocity);
    }

    /// <summary>
    /// A resting body has no speed for homing to keep, so 15 m/s is used instead; a moving one
    /// keeps its own, as the turning test shows.
    /// </summary>
    [Fact]
    public void AProjectileAtRestWhenHomingStartsSetsOffAt15MetresASecond()
    {
        Transform target = new GameObject("Target").transform;
        target.position = new Vector3(0f, 20f, 30f);
        QV_UniversalProjectile p = Projectile(false, new Vector3(0f, 20f, 0f), Vector3.Zero, setup: q => q.homingTarget = target);

        StepSeconds(0.05f);

        Assert.Equal(15f, p.GetComponent<Rigidbody>()!.velocity.Length(), 3);
    }

    /// <summary>
    /// Homing waits for Launch: neither the velocity nor the assigned target changes before it.
    /// </summary>
    [Fact]
    public void WithoutALaunchThereIsNoHoming()
    {
        Transform target = new GameObject("Target").transform;
        target.position = new Vector3(0f, 20f, 30f);
        QV_UniversalProjectile p = Projectile(false, new Vector3(0f, 20f, 0f), new Vector3(10f, 0f, 0f), launch: false,
            setup: q => q.homingTarget = target);

        StepSeconds(0.1f);

        Assert.Equal(new Vector3(10f, 0f, 0f), p.GetComponent<Rigidbody>()!.velocity);
        Assert.Same(target, p.homingTarget);
    }

    /// <summary>
    /// High above the fighters and at rest, so nothing but its age can remove the projectile.
    /// </summary>
    [Fact]
    public void ALaunchedProjectileLives3SecondsOfScaledTimeAndAPauseStopsTheCount()
    {
        QV_UniversalProjectile p = Projectile(false, new Vector3(0f, 50f, 0f), Vector3.Zero);
        Step();
        float launchedAt = p.launchTime;

        Time.timeScale = 0f;
        // Longer than the 3 s of life, so a count in unscaled time would remove it here.
        StepSeconds(5f);
        Assert.True(EngineObject.Exists(p));
        // Must be restored before the loop below, which waits on Time.time and would never end
        // while time stands still.
        Time.timeScale = 1f;

        while (Time.time < launchedAt + 2.95f)
            Step();
        Assert.True(EngineObject.Exists(p));
        StepSeconds(0.1f);
        Assert.False(EngineObject.Exists(p));
    }

    /// <summary>
    /// An unlaunched projectile has a longer limit of its own, checked just before and just after
    /// 30 s.
    /// </summary>
    [Fact]
    public void AProjectileNeverLaunchedIsRemovedAfter30Seconds()
    {
        QV_UniversalProjectile p = Projectile(false, new Vector3(0f, 50f, 0f), Vector3.Zero, launch: false);
        Step();
        float startedAt = Time.time;

        while (Time.time < startedAt + 29.9f)
            Step();
        Assert.True(EngineObject.Exists(p));
        StepSeconds(0.2f);
        Assert.False(EngineObject.Exists(p));
    }

    [Fact]
    public void TheTemplateBoltComesBackFromItsKeptCopiesUnlaunchedUnspentAndWithItsOwnDamage()
    {
        GameObject template = ProjectileTemplates.CreateEnemyBolt();
        // Keeps one copy ready, the one expected to be handed out, taken back and handed out
        // again.
        EngineObject.Prewarm(template, 1);
        GameObject first = EngineObject.Instantiate(template, PlayerAt + new Vector3(0f, 0f, 1f), Quaternion.Identity);
        QV_UniversalProjectile p = first.GetComponent<QV_UniversalProjectile>()!;
        Step();
        Assert.True(first.GetComponent<Collider>()!.isTrigger);
        Assert.Equal("Magic", first.tag);
        // Differs from the template's 15, so the damage read after reuse shows whether it was
        // restored.
        p.dmg = 40f;
        p.Launch();
        p.TriggerContact(playerBody);
        Assert.True(p.isSpent);
        // Outlasts the 3 s of launched life, so the spent bolt is back among the kept copies and a
        // leftover timer would have run out.
        StepSeconds(3.5f);

        GameObject second = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        Assert.Same(first, second);
        // A launchTime of -1 marks a projectile that has not been launched.
        Assert.Equal((-1f, false, 15f), (p.launchTime, p.isSpent, p.dmg));
        // Its life limit runs again: the unlaunched one is gone after 30 s.
        StepSeconds(30.1f);
        Assert.False(EngineObject.Exists(second));
    }
}
