/*
 * Runs a flying enemy frame by frame against a head at the origin and checks its hovering, attack
 * choice, dives, knock flights and contacts. Flyer spawns one that is ready to attack, and each
 * test then closes or opens single conditions such as the token, the inertia or the cooldown
 * before it steps the world. Player adds a character above the head for tests that measure damage,
 * and Zone places the trigger spheres the flyer runs into. Contacts are seen only in physics
 * steps, so tests place a collider first and step afterwards. A connected rig counts haptic
 * pulses, and the static launch counter is cleared before each case.
 */
using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Audio;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Physics;
using QvArena.Engine.Timing;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

/// <summary>The flyer's hover and orbit, its shots and dives, its knock flights and its contact rules.</summary>
public class QV_EnemyAIFlyerTests : EnemyAITest
{
    const float EyeHeight = 1.7f;

    readonly ScriptedXRRig rig = new();

    public QV_EnemyAIFlyerTests()
    {
        rig.Connect();
        // The counter is static and would carry launches over from an earlier test. The
        // constructor runs before each case, so every count below starts at zero.
        LaunchProbe.Launches = 0;
    }

    // The player as the scene has them: the character on the rig root, the head below it at eye height.
    static QV_Character Player(out Transform head)
    {
        QV_Character player = Spawn<QV_Character>("Player", c => c.isPlayer = true);
        head = Head(0f, 0f);
        // Passing true keeps the head at its world position, so it stays at eye height when it
        // becomes a child of the player.
        head.SetParent(player.transform, true);
        Step();
        return player;
    }

    // A trigger sphere with a zone's flags, as the player's hitbox builder makes them.
    static Collider Zone(Transform owner, string name, bool takesDamage, bool blocksMelee, bool blocksMagic, Vector3 at)
    {
        var go = new GameObject(name, owner);
        go.transform.position = at;
        SphereCollider sphere = go.AddComponent<SphereCollider>();
        sphere.radius = 0.1f;
        sphere.isTrigger = true;
        QV_HitZone zone = go.AddComponent<QV_HitZone>();
        zone.takesDamage = takesDamage;
        zone.blocksMelee = blocksMelee;
        zone.blocksMagic = blocksMagic;
        return sphere;
    }

    // A flyer at a point, holding the height it spawned at above the head, free to attack unless the setup says otherwise.
    static QV_EnemyAI Flyer(Vector3 at, Transform head, Action<QV_EnemyAI>? setup = null)
    {
        // The inertia is cleared before the caller's setup runs, so a test that wants inertia can
        // set it there and have it stay.
        QV_EnemyAI ai = Spawn(BareTemplate(flying: true, setup: a =>
        {
            a.spawnInertiaSeconds = 0f;
            setup?.Invoke(a);
        }), at, head);
        // The height is kept relative to the head: a flyer spawned at 3.7 m over a head at 1.7 m
        // holds 2 m above it and so starts without climbing or sinking.
        ai.hoverHeight = at.Y - head.position.Y;
        // With the clock near zero this leaves about 100 s since the last attack, far more than
        // the five-second cooldown, so the first step may already attack.
        ai.lastAttackTime = -100f;
        return ai;
    }

    // Three frames hold at least one physics step, so a contact placed now is seen.
    static void StepPhysics() => Step(3);

    /// <summary>
    /// The base damage of 25 grows with the wave director's multiplier and shrinks with the
    /// player's divisor. Both are read at the time of the call, so the expected value follows the
    /// current state.
    /// </summary>
    static float ContactDamageToPlayer(QV_Character player) => 25f * QV_WaveDirector.EnemyStrengthMultiplier() / player.playerDamageDivisor;

    /// <summary>
    /// Measured from +z toward +x: a point at (0, y, 5) gives 0 degrees and one at (5, y, 0) gives
    /// 90. It takes the head to be at x = z = 0 and does not subtract its position.
    /// </summary>
    static float AngleAroundHead(Vector3 p) => MathF.Atan2(p.X, p.Z) * 180f / MathF.PI;

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void AHoveringFlyerRisesToItsHeightAndCirclesTheHeadAtItsSpawnDistance(float side)
    {
        Transform head = Head(0f, 0f);
        // Without a token the flyer does not attack, so no shot or dive interrupts the hover being
        // measured.
        QV_EnemyAI ai = Flyer(new Vector3(0f, 1f, 5f), head, a => a.hasToken = false);
        // Flyer has just derived -0.7 from the spawn height (1 - 1.7). Setting 2 moves the goal to
        // 3.7 m and leaves a climb of 2.7 m.
        ai.hoverHeight = 2f;
        ai.orbitSide = side;
        float previousY = 1f;

        for (int i = 0; i < 90; i++)
        {
            Step();
            Vector3 p = ai.transform.position;
            // The lower bound is the previous height and the upper bound the goal, so the climb
            // may neither dip nor overshoot. After about half a second the remaining gap is near
            // 2.7 / e, or 0.99 m, which puts the flyer at about 2.7 m.
            Assert.InRange(p.Y, previousY, EyeHeight + 2f);
            previousY = p.Y;
            // The flat distance leaves out the climb, so it shows that circling neither spirals
            // inward nor outward while the height changes.
            Assert.Equal(5f, Flat(p, head.position), 3);
            Assert.True(Vector3.Dot(ai.transform.forward, Vector3.Normalize(head.position - p)) > 0.9999f);
            // Closing twice its remaining gap per second, it has made up about 1 - 1/e of the 2.7 m after half a second.
            if (i == 44)
                Assert.InRange(p.Y, 3.7f - 0.4f * 2.7f, 3.7f - 0.33f * 2.7f);
        }
        // 20 degrees in one second, turning +z toward +x for the positive side.
        Assert.Equal(20f * side, AngleAroundHead(ai.transform.position), 1);

        // After four seconds in all, a gap of 2.7 m that closes at twice its size per second is
        // down to about a millimetre, within the two decimals compared.
        StepSeconds(3f);
        Assert.Equal(EyeHeight + 2f, ai.transform.position.Y, 2);
        Assert.False(ai.isDiving);
    }

    public enum ShotCase { Normal, NoFirePoint, NegativeCastTime, HeadAtFirePoint }

    [Theory]
    [InlineData(ShotCase.Normal)]
    [InlineData(ShotCase.NoFirePoint)]
    [InlineData(ShotCase.NegativeCastTime)]
    [InlineData(ShotCase.HeadAtFirePoint)]
    public void AShotLaunchesAHomingProjectileAtTheHeadAndTheFlyerThenOnlyFacesThePlayer(ShotCase c)
    {
        var spit = new AnimationClip("Spit", 0.5f);
        Transform head = Head(0f, 0f);
        // Level with the head, half a metre away and facing it, the fire point lies on the head itself.
        Vector3 at = c == ShotCase.HeadAtFirePoint ? new Vector3(0f, EyeHeight, 0.5f) : new Vector3(0f, 3.7f, 5f);
        QV_EnemyAI ai = Flyer(at, head, a =>
        {
            a.magicPrefab = ProjectileTemplate();
            a.magicClips.Add(spit);
            if (c == ShotCase.NegativeCastTime)
                a.castTime = -1f;
        });
        ai.transform.LookAt(head.position);
        if (c == ShotCase.NoFirePoint)
            EngineObject.Destroy(ai.firePoint!.gameObject);
        // At this distance an unarmed flyer shoots only on a draw above one half; a lower draw
        // makes it do nothing, as the decision table further down shows.
        SeedDraws(above: true, draws: 1);

        Step();

        float now = Time.time;
        Assert.Equal(now, ai.lastAttackTime);
        // The flyer looks at the player for 1.2 s after the shot. A negative cast time counts as
        // zero, so the look ends at the moment of the shot and not before it.
        Assert.Equal(now + (c == ShotCase.NegativeCastTime ? 0f : 1.2f), ai.castLookUntil, 4);
        Assert.Same(spit, ai.overrideController!["Dummy_Shoot"]);
        Assert.False(ai.isDiving);
        LaunchProbe? probe = EngineObject.FindObjectOfType<LaunchProbe>();
        // Without a fire point no projectile appears, yet the cooldown and the cast clip checked
        // above are set just the same: the attack is spent.
        Assert.Equal(c != ShotCase.NoFirePoint, probe is not null);
        Assert.Equal(c == ShotCase.NoFirePoint ? 0 : 1, LaunchProbe.Launches);
        if (probe is not null)
        {
            Assert.Same(head, probe.homing);
            Assert.Null(probe.transform.parent);
            Vector3 velocity = probe.GetComponent<Rigidbody>()!.velocity;
            // With the fire point on the head there is no direction to normalise. The projectile
            // must then come out with zero velocity and the identity rotation, not with NaN
            // values.
            if (c == ShotCase.HeadAtFirePoint)
            {
                Assert.Equal(Vector3.Zero, velocity);
                Assert.Equal(Quaternion.Identity, probe.transform.rotation);
            }
            else
            {
                Vector3 toHead = Vector3.Normalize(head.position - probe.transform.position);
                Assert.True(Vector3.Distance(15f * toHead, velocity) < 1e-3f);
                Assert.True(Vector3.Dot(toHead, probe.transform.forward) > 0.9999f);
            }
        }
        if (c == ShotCase.HeadAtFirePoint)
            return;

        // While it faces the player after the shot it neither climbs nor circles, but turns after a moving head.
        Vector3 held = ai.transform.position;
        // Moving the head separates the two behaviours: a flyer that still looks turns toward the
        // new place but stays put, while one that hovers moves as well.
        head.position = new Vector3(2f, EyeHeight, 0f);
        Step();
        bool holds = c != ShotCase.NegativeCastTime;
        Assert.Equal(holds, Vector3.Distance(held, ai.transform.position) < 1e-5f);
        Assert.True(Vector3.Dot(ai.transform.forward, Vector3.Normalize(head.position - ai.transform.position)) > 0.9999f);
        if (!holds)
            return;
        // One frame has passed since the shot, so this wait ends about 0.02 s before the 1.2 s are
        // over. The next wait of 0.03 s carries it just past the end, where hovering must have
        // resumed.
        StepSeconds(1.2f - 2 * Frame - 0.01f);
        Assert.True(Vector3.Distance(held, ai.transform.position) < 1e-5f);
        StepSeconds(0.03f);
        Assert.False(Vector3.Distance(held, ai.transform.position) < 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUnarmedFlyerNearThePlayerShootsAboutEveryFiveSecondsWithATokenAndNeverDives(bool token)
    {
        Transform head = Head(0f, 0f);
        // 7.9 m is just inside the 8 m at which an unarmed flyer may begin to dive, so shooting is
        // its only attack here.
        QV_EnemyAI ai = Flyer(new Vector3(0f, 3.7f, 7.9f), head, a => a.magicPrefab = ProjectileTemplate());
        ai.hasToken = token;
        var shots = new List<float>();

        for (int i = 0; i < (int)(16f / Frame); i++)
        {
            Step();
            Assert.False(ai.isDiving);
            if (LaunchProbe.Launches > shots.Count)
                shots.Add(Time.time);
        }

        // Shots near 0, 5, 10 and 15 s make four in the 16 s run. The gaps may reach 5.3 s because
        // a low draw once the cooldown is over gives no shot, and the flyer has to draw again.
        Assert.Equal(token ? 4 : 0, shots.Count);
        for (int i = 1; i < shots.Count; i++)
            Assert.InRange(shots[i] - shots[i - 1], 5f, 5.3f);
    }

    public enum Outcome { Shoot, Dive, Nothing }

    /// <summary>
    /// Armed flyers dive at any distance tried. Unarmed ones below 8 m shoot on a high draw with a
    /// template and otherwise do nothing. From 8 m up to and including 12 m the same condition
    /// gives a shot, and its failure a dive. Beyond 12 m they dive even with a template and a high
    /// draw, so 12 shoots and 12.01 dives.
    /// </summary>
    [Theory]
    // armed, horizontal distance, projectile template, draw above 0.5, outcome
    [InlineData(true, 4f, true, true, Outcome.Dive)]
    [InlineData(true, 20f, true, true, Outcome.Dive)]
    [InlineData(false, 4f, true, true, Outcome.Shoot)]
    [InlineData(false, 4f, true, false, Outcome.Nothing)]
    [InlineData(false, 4f, false, true, Outcome.Nothing)]
    [InlineData(false, 7.99f, true, false, Outcome.Nothing)]
    [InlineData(false, 8f, true, false, Outcome.Dive)]
    [InlineData(false, 10f, true, true, Outcome.Shoot)]
    [InlineData(false, 10f, false, true, Outcome.Dive)]
    [InlineData(false, 12f, true, true, Outcome.Shoot)]
    [InlineData(false, 12.01f, true, true, Outcome.Dive)]
    public void TheAttackDecisionFollowsItsBoundaries(bool armed, float d, bool withTemplate, bool drawAbove, Outcome outcome)
    {
        Transform head = Head(0f, 0f);
        QV_EnemyAI ai = Flyer(new Vector3(0f, 3.7f, d), head, a =>
        {
            a.armed = armed;
            a.magicPrefab = withTemplate ? ProjectileTemplate() : null;
        });
        SeedDraws(above: drawAbove, draws: 1);

        Step();

        // After a single step there has been one decision, so the dive flag and the launch count
        // show its outcome directly.
        Assert.Equal(outcome == Outcome.Dive, ai.isDiving);
        Assert.Equal(outcome == Outcome.Shoot ? 1 : 0, LaunchProbe.Launches);
        // Only a shot counts as an attack for the cooldown.
        Assert.Equal(outcome == Outcome.Shoot, ai.lastAttackTime > 0f);
    }

    public enum Gate { None, Inertia, CooldownRunning, CooldownJustOver, NoToken }

    [Theory]
    [InlineData(Gate.None, true)]
    [InlineData(Gate.Inertia, false)]
    [InlineData(Gate.CooldownRunning, false)]
    [InlineData(Gate.CooldownJustOver, true)]
    [InlineData(Gate.NoToken, false)]
    public void AnArmedFlyerDivesAtOnceUnlessInertiaCooldownOrAMissingTokenHoldsIt(Gate gate, bool dives)
    {
        QV_EnemyAI ai = Flyer(new Vector3(0f, 3.7f, 30f), Head(0f, 0f), a =>
        {
            a.armed = true;
            a.spawnInertiaSeconds = gate == Gate.Inertia ? 100f : 0f;
        });
        ai.hasToken = gate != Gate.NoToken;
        // The step below advances the clock by one frame before the flyer decides. Adding Frame
        // makes the time since the last attack 4.99 s or 5.01 s at that decision, on either side
        // of the five-second cooldown.
        if (gate is Gate.CooldownRunning or Gate.CooldownJustOver)
            ai.lastAttackTime = Time.time + Frame - (gate == Gate.CooldownRunning ? 4.99f : 5.01f);

        Step();

        Assert.Equal(dives, ai.isDiving);
    }

    [Fact]
    public void ADiveWaitsOutTheSpawnInertia()
    {
        QV_EnemyAI ai = Flyer(new Vector3(0f, 3.7f, 5f), Head(0f, 0f), a => { a.armed = true; a.spawnInertiaSeconds = 1f; });
        float initAt = Time.time;

        while (!ai.isDiving && Time.time < 3f)
            Step();

        // The dive can start only on a frame, so it may come a little after the full second of
        // inertia but not before it.
        Assert.InRange(Time.time - initAt, 1f, 1f + 1.5f * Frame);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADiveFliesStraightAtTheHeadAndExplodesThereWithoutScoreOrDiePhrase(bool playerAboveHead)
    {
        QV_WaveDirector director = Spawn<QV_WaveDirector>("Waves");
        Transform head;
        QV_Character? player = null;
        if (playerAboveHead)
            player = Player(out head);
        else
            head = Head(0f, 0f);
        GameObject blast = GameObject.CreateTemplate("Blast");
        AudioClip scream = AudioClip.Tone("Scream", 300f, 0.2f);
        QV_EnemyAI ai = Flyer(new Vector3(0f, 4f, 6f), head, a =>
        {
            a.armed = true;
            a.explosionPrefab = blast;
            a.diePhrases.Add(scream);
        });
        QV_Character flyerCharacter = ai.GetComponent<QV_Character>()!;
        // The flyer is spawned directly and not by the director, so it is entered in the air list
        // by hand. The death has to take it out again.
        director.activeAir.Add(ai.gameObject);
        Step();
        Assert.True(ai.isDiving);
        int score = director.score;
        // Clearing here limits the later check to sounds from the dive and the explosion.
        played.Clear();

        Vector3 before = ai.transform.position;
        Step();
        Vector3 after = ai.transform.position;
        Assert.Equal(15f * Frame, Vector3.Distance(before, after), 4);
        // The distance to the head must shrink by the whole step of 15 * Frame, about 0.17 m. A
        // path that bent to the side would cover the same length but gain less.
        Assert.Equal(Vector3.Distance(before, head.position) - 15f * Frame, Vector3.Distance(after, head.position), 4);

        float start = Time.time;
        while (ai.IsAlive && Time.time < start + 1f)
            Step();

        Assert.False(ai.IsAlive);
        // 6.43 m at 15 m/s, ending 0.6 m short of the head.
        Assert.InRange(Time.time - start, (6.43f - 0.6f) / 15f - 2 * Frame, (6.43f - 0.6f) / 15f + 2 * Frame);
        Assert.True(ai.selfDestructed);
        Assert.True(flyerCharacter.isDead);
        GameObject? burst = GameObject.Find("Blast(Clone)");
        Assert.NotNull(burst);
        Assert.True(Vector3.Distance(head.position, burst!.transform.position) < 0.6f);
        Assert.Empty(director.activeAir);
        Assert.Equal(score, director.score);
        Assert.DoesNotContain(played, p => p.clip == scream);
        // The damage lands on the character above the head. With a bare head the dive ends in the
        // same explosion, only with nobody to hurt.
        if (player is not null)
            Assert.Equal(player.maxHp - ContactDamageToPlayer(player), player.currentHp, 3);
    }

    public enum KnockCause { Guard, Hit }

    [Theory]
    [InlineData(KnockCause.Guard)]
    [InlineData(KnockCause.Hit)]
    public void ADivingFlyerKnockedOutOfItsDiveFliesBackDeceleratingAndExplodesAfterItsFlight(KnockCause cause)
    {
        QV_Character player = Player(out Transform head);
        // The flyer starts at eye height, so its dive runs level along the z axis and meets this
        // guard halfway, at z = 2.5.
        if (cause == KnockCause.Guard)
            Zone(player.transform, "Z_ForeR", false, true, true, new Vector3(0f, EyeHeight, 2.5f));
        GameObject blast = GameObject.CreateTemplate("Blast");
        QV_EnemyAI ai = Flyer(new Vector3(0f, EyeHeight, 5f), head, a => { a.armed = true; a.explosionPrefab = blast; });
        Step();
        Assert.True(ai.isDiving);
        if (cause == KnockCause.Hit)
        {
            // A few steps of diving come first, so the hit lands in mid-flight.
            Step(5);
            ai.TakeHit();
        }
        else
        {
            while (ai.isDiving && Time.time < 2f)
                Step();
        }
        Assert.True(ai.isDoomed);
        Assert.False(ai.isDiving);
        Assert.True(ai.knockTimeLeft > 0.4f);
        // Only a guard contact is felt in the hands: one pulse on both controllers, whichever arm
        // or leg blocked. A plain hit gives none.
        int pulses = cause == KnockCause.Guard ? 1 : 0;
        Assert.Equal(pulses, rig.left.hapticImpulseCount);
        Assert.Equal(pulses, rig.right.hapticImpulseCount);
        if (cause == KnockCause.Guard)
        {
            Assert.Equal(0.6f, rig.left.haptic.amplitude);
            Assert.Equal(0.2f, rig.right.haptic.duration);
        }

        // Thrown away from the player and upward, slower every frame, for the whole flight.
        float flight = ai.knockTimeLeft;
        float lastStep = float.MaxValue;
        Vector3 previous = ai.transform.position;
        int frames = 0;
        while (ai.IsAlive && frames < 100)
        {
            Step();
            frames++;
            Vector3 p = ai.transform.position;
            Vector3 moved = p - previous;
            // The player stands at the origin and the flyer on the +z side, so a growing z means
            // it flies away from the player.
            Assert.True(moved.Z > 0f && moved.Y > 0f);
            Assert.True(moved.Length() < lastStep);
            lastStep = moved.Length();
            previous = p;
        }
        // The explosion is due when the knock time runs out, to within one frame. The loop limit
        // of 100 frames only keeps a flyer that never explodes from hanging the test.
        Assert.InRange(frames * Frame, flight - Frame, flight + Frame);
        Assert.True(ai.selfDestructed);
        Assert.NotNull(GameObject.Find("Blast(Clone)"));
        Assert.Equal(player.maxHp, player.currentHp);
    }

    [Fact]
    public void AHoveringFlyerBouncesOffAGuardUnharmedAndAnArmedOneDivesOnlyFiveSecondsAfterIt()
    {
        QV_Character player = Player(out Transform head);
        QV_EnemyAI ai = Flyer(new Vector3(0f, EyeHeight, 4f), head, a => a.armed = true);
        // It just attacked, so the guard contact comes within its cooldown.
        ai.lastAttackTime = Time.time;
        StepSeconds(1f);
        Collider guard = Zone(player.transform, "Z_ForeL", false, true, true, ai.transform.position + new Vector3(0f, 0f, -0.3f));

        while (ai.knockTimeLeft <= 0f && Time.time < 3f)
            Step();
        float contactAt = ai.lastAttackTime;
        // The last attack was set close to time zero, so a value above 1 shows that the contact
        // itself wrote it. The cooldown therefore runs again from the contact.
        Assert.True(contactAt > 1f);
        Assert.False(ai.isDoomed);
        Assert.Equal(1, rig.right.hapticImpulseCount);
        // The guard is taken far below the floor so that the returning flyer cannot touch it a
        // second time and restart the cooldown.
        guard.transform.position = new Vector3(0f, -50f, 0f);

        StepSeconds(0.5f);
        Assert.True(ai.IsAlive);
        Assert.False(ai.isDiving);
        // It hovers again from where the flight left it.
        Vector3 stopped = ai.transform.position;
        // It began 4 m from the head; being more than 5 m away shows that it stays where the knock
        // left it and is not pulled back to its old circle.
        Assert.True(Flat(stopped, head.position) > 5f);
        Step();
        Assert.True(Vector3.Distance(stopped, ai.transform.position) > 1e-3f);

        while (!ai.isDiving && Time.time < contactAt + 7f)
            Step();
        Assert.InRange(Time.time - contactAt, 5f, 5f + 1.5f * Frame);
    }

    public enum Touch { DamageZone, DamageZoneDuringInertia, DamageZoneWhileDoomed, MagicOnlyZone, AnotherFightersZone, PlainCollider, GroundWhileHovering }

    [Theory]
    // what the hovering flyer touches, player damaged and flyer exploded, contact cooldown set
    [InlineData(Touch.DamageZone, true, true)]
    [InlineData(Touch.DamageZoneDuringInertia, false, false)]
    [InlineData(Touch.DamageZoneWhileDoomed, false, false)]
    [InlineData(Touch.MagicOnlyZone, false, false)]
    [InlineData(Touch.AnotherFightersZone, false, false)]
    [InlineData(Touch.PlainCollider, false, false)]
    [InlineData(Touch.GroundWhileHovering, false, false)]
    public void AHoveringFlyerThatDriftsIntoSomethingIsHurtOnlyByADamageZoneOfThePlayer(Touch touch, bool explodes, bool cooldown)
    {
        QV_Character player = Player(out Transform head);
        QV_EnemyAI ai = Flyer(new Vector3(0f, 3.7f, 4f), head, a =>
        {
            // Without a token it keeps hovering, so whatever happens comes from the contact and
            // not from a dive.
            a.hasToken = false;
            a.spawnInertiaSeconds = touch == Touch.DamageZoneDuringInertia ? 100f : 0f;
        });
        ai.isDoomed = touch == Touch.DamageZoneWhileDoomed;
        Step();
        // The spot is taken after a step because the flyer is already circling; 0.3 m toward the
        // player is close enough to touch.
        Vector3 at = ai.transform.position + new Vector3(0f, 0f, -0.3f);
        switch (touch)
        {
            case Touch.MagicOnlyZone:
                Zone(player.transform, "Z_HandR", false, false, true, at);
                break;
            case Touch.AnotherFightersZone:
                QV_Character other = Spawn<QV_Character>("Other");
                Zone(other.transform, "Z_Trunk", true, false, false, at);
                break;
            case Touch.PlainCollider:
            case Touch.GroundWhileHovering:
                var thing = new GameObject("Thing") { tag = touch == Touch.GroundWhileHovering ? "Ground" : "Untagged" };
                thing.transform.position = at;
                thing.AddComponent<SphereCollider>().radius = 0.1f;
                break;
            // The three damage zone cases share the same zone and differ only in the flyer's
            // state, so inertia and doom alone decide that the contact is ignored.
            default:
                Zone(player.transform, "Z_Trunk", true, false, false, at);
                break;
        }

        StepPhysics();

        Assert.Equal(!explodes, ai.IsAlive);
        Assert.Equal(explodes, ai.selfDestructed);
        Assert.Equal(explodes ? player.maxHp - ContactDamageToPlayer(player) : player.maxHp, player.currentHp, 3);
        Assert.Equal(cooldown, ai.contactCooldownUntil > 0f);
        // None of these zones blocks melee, so even the contact that explodes the flyer starts no
        // knock flight.
        Assert.Equal(0f, ai.knockTimeLeft);
    }

    [Theory]
    [InlineData("Ground", true)]
    [InlineData("Environment", true)]
    [InlineData("Untagged", false)]
    public void ADivingFlyerExplodesHarmlesslyOnTheGroundOrTheEnvironment(string tag, bool explodes)
    {
        QV_Character player = Player(out Transform head);
        QV_EnemyAI ai = Flyer(new Vector3(0f, 4f, 6f), head, a => a.armed = true);
        Step();
        Assert.True(ai.isDiving);
        var thing = new GameObject("Thing") { tag = tag };
        // The box lies 0.3 m ahead on the line of the dive. At about 0.17 m per frame the three
        // frames stepped below carry the flyer into it.
        thing.transform.position = ai.transform.position + 0.3f * Vector3.Normalize(head.position - ai.transform.position);
        thing.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);

        StepPhysics();

        Assert.Equal(!explodes, ai.IsAlive);
        Assert.Equal(explodes, ai.selfDestructed);
        // Anything else it passes through leaves the dive going.
        if (!explodes)
            Assert.True(ai.isDiving);
        Assert.Equal(player.maxHp, player.currentHp);
    }

    [Fact]
    public void ForAMomentAfterAGuardContactEveryFurtherContactIsIgnored()
    {
        QV_Character player = Player(out Transform head);
        QV_EnemyAI ai = Flyer(new Vector3(0f, 3.7f, 4f), head, a => a.hasToken = false);
        Step();
        Vector3 away = new(0f, -50f, 0f);
        Collider guard = Zone(player.transform, "Z_ForeL", false, true, true, ai.transform.position + new Vector3(0f, 0f, -0.3f));
        Collider trunk = Zone(player.transform, "Z_Trunk", true, false, false, away);
        while (ai.knockTimeLeft <= 0f && Time.time < 2f)
            Step();
        float until = ai.contactCooldownUntil;
        Assert.InRange(until - Time.time, 0.3f - 2 * Frame, 0.3f);
        guard.transform.position = away;

        // Inside the cooldown the damage zone is passed through.
        trunk.transform.position = ai.transform.position;
        StepPhysics();
        // Confirms that the three frames ended within the cooldown; otherwise surviving the damage
        // zone would prove nothing.
        Assert.True(Time.time < until);
        Assert.True(ai.IsAlive);
        Assert.Equal(player.maxHp, player.currentHp);
        trunk.transform.position = away;
        while (Time.time < until)
            Step();

        // The same zone at the same place now explodes the flyer, so the cooldown was the only
        // thing that held it back.
        trunk.transform.position = ai.transform.position;
        StepPhysics();
        Assert.False(ai.IsAlive);
        Assert.Equal(player.maxHp - ContactDamageToPlayer(player), player.currentHp, 3);
    }

    [Fact]
    public void ADoomedFlyerParriedAgainGetsANewFlightThatAlsoEndsInItsExplosion()
    {
        QV_Character player = Player(out Transform head);
        QV_EnemyAI ai = Flyer(new Vector3(0f, 3.7f, 4f), head, a => a.hasToken = false);
        // Doom is set by hand while the flyer hovers, with no flight running, so the flight seen
        // below can come only from the new parry.
        ai.isDoomed = true;
        Step();
        Zone(player.transform, "Z_ShinR", false, true, true, ai.transform.position + new Vector3(0f, 0f, -0.3f));

        while (ai.knockTimeLeft <= 0f && Time.time < 2f)
            Step();
        Assert.True(ai.isDoomed);
        // The two waits bracket the end of the flight: still alive 0.4 s after the parry and gone
        // by about 0.46 s.
        StepSeconds(0.4f);
        Assert.True(ai.IsAlive);
        StepSeconds(0.06f);
        Assert.False(ai.IsAlive);
        Assert.Equal(player.maxHp, player.currentHp);
    }
}
