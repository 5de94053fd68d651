/*
 * Checks how QV_SafeSpawner places enemies, brings them in and hands them to the wave director.
 * SpawnEnemy picks a template and a place; a ground enemy needs a floor point inside the arena and
 * clear of the player, while a flyer goes on a ring overhead. The enemy is sent "InitAI", listed
 * with the director and held with its collider and agent off until its portal or rise ends.
 * Placement tests call SpawnEnemy directly over many fixed seeds; timing tests go through
 * Requester, so that the request comes from inside a frame. InitProbe's static list records the
 * messages.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Maths;
using QvArena.Engine.Navigation;
using QvArena.Engine.Physics;
using QvArena.Engine.Rendering;
using QvArena.Engine.Timing;
using QvArena.Game;

namespace QvArena.Tests.Game;

public class QV_SafeSpawnerTests : MatchCoreTest
{
    /// <summary>
    /// The three ways in, told apart by LookOf: growing from zero scale, a short rise through the
    /// floor, or a long rise from far below.
    /// </summary>
    public enum Look { Portal, Dust, AirRise }

    QV_WaveDirector? waves;

    /// <summary>
    /// The list is static and outlives a test, while xUnit builds a new instance of this class for
    /// each one.
    /// </summary>
    public QV_SafeSpawnerTests() => InitProbe.received.Clear();

    public override void Dispose()
    {
        // Time scale and navigation floor are global, so both are put back for the next test.
        Time.timeScale = 1f;
        NavMesh.Clear();
        base.Dispose();
    }

    QV_WaveDirector Waves()
    {
        // No clock and no spawn checks of its own: the tests make every request themselves.
        waves = Spawn<QV_WaveDirector>("Waves", w =>
        {
            w.matchTime = 0f;
            w.spawnTimer = -1e6f;
        });
        return waves;
    }

    /// <summary>
    /// An omitted template leaves its list null, not empty, and a missing effect stays null; tests
    /// use this to allow only one kind of enemy or appearance.
    /// </summary>
    static QV_SafeSpawner Spawner(Vector3 centre, float radius, GameObject? ground = null, GameObject? air = null,
        bool portal = false, bool dust = false)
    {
        QV_SafeSpawner spawner = Spawn<QV_SafeSpawner>("Spawner", s =>
        {
            s.arenaRadius = radius;
            s.groundPrefabs = ground is null ? null : new List<GameObject?> { ground };
            s.airPrefabs = air is null ? null : new List<GameObject?> { air };
            s.portalPrefab = portal ? GameObject.CreateTemplate("Portal") : null;
            s.dustPrefab = dust ? GameObject.CreateTemplate("Dust") : null;
        });
        // Moved after waking, so the spawner has to read its centre when a request comes, not when
        // it wakes.
        spawner.transform.position = centre;
        return spawner;
    }

    // A ground fighter as the spawner sees one: a body collider, an agent and a receiver of "InitAI"; scaled so that a
    // portal that forgot the saved scale shows.
    static GameObject GroundTemplate()
    {
        GameObject t = GameObject.CreateTemplate("Grunt");
        t.AddComponent<CapsuleCollider>();
        t.AddComponent<NavMeshAgent>();
        t.AddComponent<InitProbe>();
        t.transform.localScale = new Vector3(1.2f, 1.2f, 1.2f);
        return t;
    }

    /// <summary>
    /// Has no agent and keeps scale 1, unlike the ground template; the sequence test depends on
    /// both differences.
    /// </summary>
    static GameObject AirTemplate()
    {
        GameObject t = GameObject.CreateTemplate("Wisp");
        t.AddComponent<SphereCollider>();
        t.AddComponent<InitProbe>();
        return t;
    }

    /// <summary>
    /// The "MainCamera" tag is what marks this object as the player's head.
    /// </summary>
    static Camera Head(Vector3 at)
    {
        var go = new GameObject("Head") { tag = "MainCamera" };
        go.transform.position = at;
        return go.AddComponent<Camera>();
    }

    static GameObject TaggedPlayer(Vector3 at)
    {
        var go = new GameObject("Player Body") { tag = "Player" };
        go.transform.position = at;
        return go;
    }

    /// <summary>
    /// Destroyed objects may still be listed, hence the Exists test. Callers pass names ending in
    /// "(Clone)", so the templates themselves are not counted.
    /// </summary>
    static int LiveCount(string name)
    {
        int n = 0;
        foreach (GameObject go in World.Objects)
            if (go.name == name && EngineObject.Exists(go))
                n++;
        return n;
    }

    /// <summary>
    /// Leaves out Y, so a head 1.7 m up is measured as if it stood on the floor.
    /// </summary>
    static float Horizontal(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>
    /// Warnings are allowed; only errors, exceptions and asserts count as faults.
    /// </summary>
    void AssertNoFault() => Assert.DoesNotContain(logged, static l => l.type is LogType.Error or LogType.Exception or LogType.Assert);

    public static TheoryData<string, Vector3, float, Vector3?> GroundArenas => new()
    {
        { "player at the centre", Vector3.Zero, 14f, new Vector3(0f, 1.7f, 0f) },
        // The head's height must not count toward the 3 m: it would let points close to the feet through.
        { "off-centre arena, player near its rim", new Vector3(3f, 0f, -2f), 5f, new Vector3(6f, 1.6f, -1f) },
        { "no player", new Vector3(-1f, 0f, 1f), 4f, null },
    };

    [Theory]
    [MemberData(nameof(GroundArenas))]
    public void GroundEnemiesStandOnTheFloorInsideTheArenaAndClearOfThePlayer(string arena, Vector3 centre, float radius, Vector3? head)
    {
        // A floor far larger than the arena: the arena's own disc is what must keep the enemies in.
        NavMesh.SetFloor(new NavFloor(Vector3.Zero, 30f));
        QV_WaveDirector director = Waves();
        QV_SafeSpawner spawner = Spawner(centre, radius, ground: GroundTemplate(), portal: true);
        if (head is Vector3 h)
            Head(h);

        for (int seed = 0; seed < 60; seed++)
        {
            Rng.Seed(seed);
            spawner.SpawnEnemy(false);
        }

        // A request may use up all its tries, so not all 60 must succeed, but enough must that the
        // checks below mean something.
        Assert.True(director.activeGround.Count >= 50, arena);
        foreach (GameObject enemy in director.activeGround)
        {
            Vector3 spot = enemy.transform.position;
            Assert.Equal(0f, spot.Y, 4);
            Assert.True(Horizontal(spot, centre) <= radius + 1e-4f, $"{arena}: {spot}");
            if (head is Vector3 at)
                Assert.True(Horizontal(spot, at) >= 3f - 1e-4f, $"{arena}: {spot} too close to the player");
        }
    }

    [Fact]
    public void AMeshPointOutsideTheArenaIsAFailedTryNotAPlace()
    {
        // Candidates in this hole snap to its far rim, which lies beyond the arena's 5 m for about half of them.
        NavMesh.SetFloor(new NavFloor(Vector3.Zero, 30f).AddHole(new Vector3(4f, 0f, 0f), 2f));
        QV_WaveDirector director = Waves();
        QV_SafeSpawner spawner = Spawner(Vector3.Zero, 5f, ground: GroundTemplate(), portal: true);

        for (int seed = 0; seed < 200; seed++)
        {
            Rng.Seed(seed);
            spawner.SpawnEnemy(false);
        }

        // Nearly every request must still succeed: a point beyond the rim costs one try, not the
        // whole request.
        Assert.True(director.activeGround.Count >= 190);
        foreach (GameObject enemy in director.activeGround)
        {
            Vector3 spot = enemy.transform.position;
            Assert.True(Horizontal(spot, Vector3.Zero) <= 5f + 1e-4f, spot.ToString());
            // A search radius of 1 mm finds floor only if the enemy really stands on it, not over
            // the hole.
            Assert.True(NavMesh.SamplePosition(spot, out NavMeshHit hit, 1e-3f, NavMesh.AllAreas), $"{spot} is off the floor");
        }
    }

    [Theory]
    [InlineData("no floor at all")]
    [InlineData("the player covers the whole arena")]
    public void FifteenFailedTriesCreateNothing(string why)
    {
        if (why == "no floor at all")
            NavMesh.Clear();
        else
        {
            NavMesh.SetFloor(new NavFloor(Vector3.Zero, 30f));
            Head(new Vector3(0f, 1.7f, 0f));
        }
        QV_WaveDirector director = Waves();
        GameObject template = GroundTemplate();
        // With a radius of 2.5 m every point is closer than 3 m to a player at the centre, so no
        // candidate can pass.
        QV_SafeSpawner spawner = Spawner(Vector3.Zero, 2.5f, ground: template, portal: true, dust: true);

        for (int seed = 0; seed < 20; seed++)
        {
            // Exactly the template pick and fifteen candidates are drawn, and nothing after them.
            Rng.Seed(seed);
            // A list with one template leaves a single choice, but the draw is still part of the
            // sequence being replayed.
            Rng.Range(0, 1);
            for (int i = 0; i < 15; i++)
                _ = Rng.insideUnitCircle;
            ulong afterFifteen = Rng.state;

            Rng.Seed(seed);
            spawner.SpawnEnemy(false);

            // Equal states mean equal use of the generator: a sixteenth try, or a choice of effect
            // after the failure, would have moved it on.
            Assert.Equal(afterFifteen, Rng.state);
        }
        // A few frames give anything put off until later the chance to appear before the counts
        // are taken.
        Step(3);

        Assert.Empty(director.activeGround);
        Assert.Equal(0, LiveCount("Grunt(Clone)"));
        Assert.Equal(0, LiveCount("Portal(Clone)") + LiveCount("Dust(Clone)"));
        Assert.Empty(InitProbe.received);
    }

    /// <summary>
    /// The rows fit a ring from radius - 5 to radius - 1, with neither edge below 2. Radius 14
    /// gives 9 to 13; radius 5 gives 0, raised to 2, up to 4; radius 2.5 gives -2.5 and 1.5, both
    /// raised to 2.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, 4f)]
    [InlineData(14f, 9f, 13f)]
    [InlineData(2.5f, 2f, 2f)]
    public void FlyersAppearOnARingHighAboveTheArenaWithoutTheFloor(float radius, float minRing, float maxRing)
    {
        // With no floor at all, a flyer that looked for a mesh point would never appear.
        NavMesh.Clear();
        QV_WaveDirector director = Waves();
        var centre = new Vector3(1f, 0.5f, -3f);
        QV_SafeSpawner spawner = Spawner(centre, radius, air: AirTemplate(), portal: true);
        // Flyers are placed without the 3 m test: a head right under the ring changes nothing.
        Head(centre + new Vector3(minRing, 1.7f, 0f));

        for (int seed = 0; seed < 60; seed++)
        {
            Rng.Seed(seed);
            spawner.SpawnEnemy(true);
        }

        // All 60 requests succeed, since a flyer's place has no test that it could fail.
        Assert.Equal(60, director.activeAir.Count);
        foreach (GameObject enemy in director.activeAir)
        {
            Vector3 spot = enemy.transform.position;
            float ring = Horizontal(spot, centre);
            Assert.InRange(ring, minRing - 1e-4f, maxRing + 1e-4f);
            // Height is measured from the spawner, which stands at 0.5 here, not from zero.
            Assert.InRange(spot.Y - centre.Y, 4f - 1e-4f, 7f + 1e-4f);
        }
    }

    /// <summary>
    /// Squaring 1e-30 or 1e-25 underflows to zero in a float, so plain normalising would divide by
    /// zero; such samples must still yield some unit vector. 0.001 squares to 1e-6, above the 1e-9
    /// limit used below, so that sample has to keep its own direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1e-30f, 0f)]
    [InlineData(0f, -1e-25f)]
    [InlineData(float.Epsilon, float.Epsilon)]
    [InlineData(0.6f, -0.8f)]
    [InlineData(0.001f, 0f)]
    public void AFlyerDirectionIsAlwaysAUnitVector(float x, float y)
    {
        for (int seed = 0; seed < 10; seed++)
        {
            Rng.Seed(seed);
            Vector2 dir = QV_SafeSpawner.FlyerDirection(new Vector2(x, y));

            Assert.True(float.IsFinite(dir.X) && float.IsFinite(dir.Y), dir.ToString());
            Assert.Equal(1f, dir.Length(), 4);
        }
        // A sample with a direction keeps it.
        if (x * x + y * y > 1e-9f)
            Assert.Equal(1f, Vector2.Dot(QV_SafeSpawner.FlyerDirection(new Vector2(x, y)), Vector2.Normalize(new Vector2(x, y))), 4);
    }

    /// <summary>
    /// Flyers use the portal whenever one is set and otherwise rise without an effect, even if dust
    /// is available. Ground enemies use the one effect that is set; with neither they still rise as
    /// for dust, but no effect object is made.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, Look.Portal, true)]
    [InlineData(false, false, true, Look.Dust, true)]
    [InlineData(false, false, false, Look.Dust, false)]
    [InlineData(true, true, true, Look.Portal, true)]
    [InlineData(true, false, true, Look.AirRise, false)]
    [InlineData(true, false, false, Look.AirRise, false)]
    public void TheAppearanceFollowsTheKindAndTheEffectsThatAreSet(bool flying, bool portal, bool dust, Look expected, bool withEffect)
    {
        NavMesh.SetFloor(new NavFloor(Vector3.Zero, 20f));
        QV_WaveDirector director = Waves();
        QV_SafeSpawner spawner = Spawner(Vector3.Zero, 10f, GroundTemplate(), AirTemplate(), portal, dust);

        for (int seed = 0; seed < 10; seed++)
        {
            Rng.Seed(seed);
            spawner.SpawnEnemy(flying);
            GameObject enemy = (flying ? director.activeAir : director.activeGround)[^1];
            // Read before any frame runs, while the enemy is still in its starting pose.
            Assert.Equal(expected, LookOf(enemy));
        }
        // An air rise is checked against the dust name, so its expected count of 0 also proves
        // that a flyer never gets dust.
        string effect = expected == Look.Portal ? "Portal(Clone)" : "Dust(Clone)";
        Assert.Equal(withEffect ? 10 : 0, LiveCount(effect));
    }

    [Fact]
    public void WithBothEffectsSetGroundEnemiesComeEitherWay()
    {
        NavMesh.SetFloor(new NavFloor(Vector3.Zero, 20f));
        QV_WaveDirector director = Waves();
        QV_SafeSpawner spawner = Spawner(Vector3.Zero, 10f, ground: GroundTemplate(), portal: true, dust: true);

        var seen = new HashSet<Look>();
        for (int seed = 0; seed < 30; seed++)
        {
            Rng.Seed(seed);
            spawner.SpawnEnemy(false);
            seen.Add(LookOf(director.activeGround[^1]));
        }

        // Thirty seeds are enough for both ways to turn up; the count below adds that each enemy
        // brought exactly one effect.
        Assert.Equal(new HashSet<Look> { Look.Portal, Look.Dust }, seen);
        Assert.Equal(30, LiveCount("Portal(Clone)") + LiveCount("Dust(Clone)"));
    }

    /// <summary>
    /// Works only at the start of an appearance and with the arena at height 0. A dust rise starts
    /// at -2.5, between the two limits; a flyer bound for 4 to 7 m starts 15 m lower, at -11 to -8.
    /// </summary>
    static Look LookOf(GameObject enemy)
    {
        Transform t = enemy.transform;
        if (t.localScale == Vector3.Zero)
            return Look.Portal;
        // Ground places lie at floor height (0); flyers at least 4 m up, so their rise starts at least 8 m down.
        Assert.True(t.position.Y < -2f, t.position.ToString());
        return t.position.Y < -5f ? Look.AirRise : Look.Dust;
    }

    [Theory]
    [InlineData(false, true, false, 1.5f)]
    [InlineData(false, false, true, 1.5f)]
    [InlineData(true, false, false, 2f)]
    public void TheSequenceRunsOnScaledTimeAndHoldsTheEnemyUntilItEnds(bool flying, bool portal, bool dust, float seconds)
    {
        NavMesh.SetFloor(new NavFloor(Vector3.Zero, 20f));
        QV_WaveDirector director = Waves();
        QV_SafeSpawner spawner = Spawner(Vector3.Zero, 10f, GroundTemplate(), AirTemplate(), portal, dust);
        Requester.Ask(spawner, flying);

        Step();
        GameObject enemy = (flying ? director.activeAir : director.activeGround)[0];
        Collider body = enemy.GetComponent<Collider>()!;
        NavMeshAgent? agent = enemy.GetComponent<NavMeshAgent>();
        // For a portal this is already the final place; for a rise it is the buried start, and the
        // place lies straight above it.
        Vector3 requestPosition = enemy.transform.position;
        Assert.False(body.enabled);
        // Flyers have no agent, so a missing one counts as off here and as on after the sequence,
        // which lets one set of checks serve both kinds.
        Assert.False(agent?.enabled ?? false);

        // A paused game holds the appearance where it is: the first paused frame still shows the request frame's time.
        Time.timeScale = 0f;
        Step();
        Vector3 startPosition = enemy.transform.position;
        Vector3 startScale = enemy.transform.localScale;
        // Far longer than either appearance, so one that ran on real time would have finished by
        // now.
        Step(400);
        Assert.Equal(startPosition, enemy.transform.position);
        Assert.Equal(startScale, enemy.transform.localScale);
        Assert.False(body.enabled);
        Time.timeScale = 1f;

        StepSeconds(seconds * 0.5f);
        float half = seconds * 0.5f;
        Vector3 spot;
        // Two frames' worth of slack: where the half lands depends on the frame the request came in.
        float slack = 2f * Frame / seconds;
        if (portal)
        {
            spot = requestPosition;
            // Growth is linear towards the template's 1.2, so halfway the scale is about 0.6.
            // Growing towards 1 would give 0.5.
            Assert.Equal(1.2f * half / seconds, enemy.transform.localScale.X, 1.2f * slack);
        }
        else
        {
            float depth = flying ? 15f : 2.5f;
            spot = requestPosition + new Vector3(0f, depth, 0f);
            // The rise is linear as well: halfway, a dust rise is still 1.25 m below its place and
            // an air rise 7.5 m.
            Assert.Equal(spot.Y - depth * (1f - half / seconds), enemy.transform.position.Y, depth * slack);
            Assert.Equal((spot.X, spot.Z), (enemy.transform.position.X, enemy.transform.position.Z));
        }

        // Stops about 0.1 s before the end, and the next 0.2 s crosses it, so the release is
        // pinned from both sides.
        StepSeconds(seconds * 0.5f - 0.1f);
        Assert.False(body.enabled);
        Assert.False(agent?.enabled ?? false);

        StepSeconds(0.2f);
        Assert.True(body.enabled);
        Assert.True(agent?.enabled ?? true);
        // The enemy must end exactly on its place, without the last frame's overshoot or
        // shortfall.
        Assert.True(Vector3.Distance(spot, enemy.transform.position) < 1e-4f, enemy.transform.position.ToString());
        Assert.Equal(new Vector3(flying ? 1f : 1.2f), enemy.transform.localScale);
        Assert.Equal(0, LiveCount("Portal(Clone)") + LiveCount("Dust(Clone)"));
        AssertNoFault();
    }

    // A portal takes 1.5 s of game time and an air rise 2 s: ten times as long in real seconds at a tenth of the speed.
    [Theory]
    [InlineData(false, 15f)]
    [InlineData(true, 20f)]
    public void InSlowMotionTheAppearanceHoldsTheEnemyTenTimesAsLong(bool flying, float realSeconds)
    {
        NavMesh.SetFloor(new NavFloor(Vector3.Zero, 20f));
        QV_WaveDirector director = Waves();
        QV_SafeSpawner spawner = Spawner(Vector3.Zero, 10f, GroundTemplate(), AirTemplate(), !flying, false);
        Time.timeScale = 0.1f;
        Requester.Ask(spawner, flying);
        Step();
        Collider body = (flying ? director.activeAir : director.activeGround)[0].GetComponent<Collider>()!;

        // At a tenth of the speed 14.5 s counts as 1.45 s of a 1.5 s portal; one more second makes
        // 1.55. For the air rise the same checks fall at 1.95 and 2.05.
        StepSeconds(realSeconds - 0.5f);
        Assert.False(body.enabled);
        StepSeconds(1f);
        Assert.True(body.enabled);
    }

    // Appearances are reused: one that ran a portal must run a later dust rise from its own start, and never
    // touch the enemy it brought in before.
    [Fact]
    public void AnAppearanceAfterAnEarlierOneStartsFreshAndLeavesTheFirstEnemyAlone()
    {
        NavMesh.SetFloor(new NavFloor(Vector3.Zero, 20f));
        QV_WaveDirector director = Waves();
        QV_SafeSpawner spawner = Spawner(Vector3.Zero, 10f, ground: GroundTemplate(), portal: true, dust: true);
        // Set aside so that only the portal can be chosen now; later the two are swapped, which
        // forces the second enemy to use dust.
        GameObject dustTemplate = spawner.dustPrefab!;
        spawner.dustPrefab = null;
        Requester.Ask(spawner, false);
        Step();
        GameObject first = director.activeGround[0];
        Assert.Equal(Look.Portal, LookOf(first));
        // Longer than the 1.5 s portal, so the first appearance is over and free to be used again.
        StepSeconds(2f);
        Vector3 firstPlace = first.transform.position;
        Assert.True(first.GetComponent<Collider>()!.enabled);

        spawner.portalPrefab = null;
        spawner.dustPrefab = dustTemplate;
        Requester.Ask(spawner, false);
        Step();
        GameObject second = director.activeGround[1];
        Assert.Equal(Look.Dust, LookOf(second));
        // A dust rise shows the enemy at full size from the start; leftover portal state would
        // have shrunk it.
        Assert.Equal(new Vector3(1.2f), second.transform.localScale);
        Assert.False(second.GetComponent<Collider>()!.enabled);
        StepSeconds(2f);

        Assert.True(second.GetComponent<Collider>()!.enabled);
        Assert.Equal(0f, second.transform.position.Y, 1e-4f);
        Assert.Equal(new Vector3(1.2f), second.transform.localScale);
        // Neither the place nor the scale of the first enemy may change while the second one
        // rises.
        Assert.Equal(firstPlace, first.transform.position);
        Assert.Equal(new Vector3(1.2f), first.transform.localScale);
        Assert.Equal(0, LiveCount("Portal(Clone)") + LiveCount("Dust(Clone)"));
        AssertNoFault();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEnemyDestroyedDuringItsAppearanceEndsTheSequenceAndItsEffect(bool portal)
    {
        NavMesh.SetFloor(new NavFloor(Vector3.Zero, 20f));
        QV_WaveDirector director = Waves();
        QV_SafeSpawner spawner = Spawner(Vector3.Zero, 10f, ground: GroundTemplate(), portal: portal, dust: !portal);
        Requester.Ask(spawner, false);
        // Ten frames put the enemy in the middle of its 1.5 s appearance, with the effect still
        // alive.
        Step(10);
        Assert.Equal(1, LiveCount(portal ? "Portal(Clone)" : "Dust(Clone)"));

        EngineObject.Destroy(director.activeGround[0]);
        Step(2);

        Assert.Equal(0, LiveCount(portal ? "Portal(Clone)" : "Dust(Clone)"));
        // Runs past the time the sequence would have ended, so a late step that touched the
        // destroyed enemy would show in the log.
        StepSeconds(2f);
        AssertNoFault();
    }

    [Theory]
    [InlineData("never made")]
    [InlineData("destroyed")]
    public void WithoutAWaveDirectorNothingIsSpawnedAndNothingFaults(string director)
    {
        NavMesh.SetFloor(new NavFloor(Vector3.Zero, 20f));
        if (director == "destroyed")
        {
            // Covers a director that once existed, which is a different case from one that was
            // never made.
            EngineObject.Destroy(Waves().gameObject);
            Step();
        }
        QV_SafeSpawner spawner = Spawner(Vector3.Zero, 10f, GroundTemplate(), AirTemplate(), portal: true, dust: true);
        Requester.Ask(spawner, false);
        Requester.Ask(spawner, true);

        // Requests come both from inside a frame and, below, directly from the test; neither may
        // leave an enemy or an effect behind.
        Step(5);
        spawner.SpawnEnemy(false);
        spawner.SpawnEnemy(true);
        Step(5);

        Assert.Equal(0, LiveCount("Grunt(Clone)") + LiveCount("Wisp(Clone)"));
        Assert.Equal(0, LiveCount("Portal(Clone)") + LiveCount("Dust(Clone)"));
        AssertNoFault();
    }

    /// <summary>
    /// Each builder ignores the template it is handed and returns one of the ways a list can offer
    /// nothing: null, empty, or holding only a null entry.
    /// </summary>
    public static TheoryData<string, Func<GameObject, List<GameObject?>?>> MissingTemplates => new()
    {
        { "no list", static _ => null },
        { "empty list", static _ => new List<GameObject?>() },
        { "unset entry", static _ => new List<GameObject?> { null } },
    };

    [Theory]
    [MemberData(nameof(MissingTemplates))]
    public void WithoutATemplateTheRequestDoesNothing(string why, Func<GameObject, List<GameObject?>?> templates)
    {
        NavMesh.SetFloor(new NavFloor(Vector3.Zero, 20f));
        QV_WaveDirector director = Waves();
        QV_SafeSpawner spawner = Spawner(Vector3.Zero, 10f, portal: true);
        spawner.groundPrefabs = templates(GroundTemplate());
        spawner.airPrefabs = templates(AirTemplate());

        spawner.SpawnEnemy(false);
        spawner.SpawnEnemy(true);

        Assert.True(director.activeGround.Count + director.activeAir.Count == 0, why);
        // The portal is set, so this shows that no effect appears ahead of the missing enemy.
        Assert.Equal(0, LiveCount("Portal(Clone)"));
    }

    /// <summary>
    /// The head wins over the tagged body: in the second row the body stands at the centre, yet the
    /// enemy appears because the head is far away. With no head the body blocks, and with nobody
    /// there is nothing to keep clear of.
    /// </summary>
    [Theory]
    [InlineData("head near the centre", true, false, false)]
    [InlineData("head far off, body at the centre", true, true, true)]
    [InlineData("tagged body at the centre", false, true, false)]
    [InlineData("nobody", false, false, true)]
    public void TheTargetIsTheHeadElseTheTaggedPlayerAndOnlyATargetKeepsEnemiesAway(string who, bool head, bool body, bool spawns)
    {
        NavMesh.SetFloor(new NavFloor(Vector3.Zero, 20f));
        QV_WaveDirector director = Waves();
        // Every candidate lies within 2.5 m of the centre, so someone standing there leaves no place.
        QV_SafeSpawner spawner = Spawner(Vector3.Zero, 2.5f, ground: GroundTemplate(), portal: true);
        // The head stands close to the centre when alone and far off when there is also a body, so
        // the two cannot be confused.
        Transform? headAt = head ? Head(body ? new Vector3(20f, 1.7f, 20f) : new Vector3(0.5f, 1.7f, 0f)).transform : null;
        Transform? bodyAt = body ? TaggedPlayer(Vector3.Zero).transform : null;

        spawner.SpawnEnemy(false);

        Assert.True(director.activeGround.Count == (spawns ? 1 : 0), who);
        if (spawns)
        {
            (InitProbe probe, Transform? target) = Assert.Single(InitProbe.received);
            Assert.Same(director.activeGround[0].GetComponent<InitProbe>(), probe);
            // With nobody present both are null, so "InitAI" is still sent, with a null target.
            Assert.Same(headAt ?? bodyAt, target);
        }
        else
            Assert.Empty(InitProbe.received);
    }

    [Fact]
    public void AnEnemyWithoutAnimationsGetsInitAIAndIsThrownAwayUncounted()
    {
        NavMesh.SetFloor(new NavFloor(Vector3.Zero, 20f));
        QV_WaveDirector director = Waves();
        GameObject template = GroundTemplate();
        // No clips and no data bridge to lend defaults: "InitAI" finds no animation set.
        template.AddComponent<QV_EnemyAI>().hasAnimationSet = false;
        QV_SafeSpawner spawner = Spawner(Vector3.Zero, 10f, ground: template, portal: true, dust: true);

        spawner.SpawnEnemy(false);

        (InitProbe probe, _) = Assert.Single(InitProbe.received);
        // The probe got its message, yet its object is gone before any frame was stepped: the
        // enemy is discarded within the request itself.
        Assert.False(EngineObject.Exists(probe.gameObject));
        Assert.Empty(director.activeGround);
        Assert.Equal(0, LiveCount("Portal(Clone)") + LiveCount("Dust(Clone)"));
    }
}

/// <summary>Records every "InitAI" an enemy receives and with which target.</summary>
file sealed class InitProbe : Behaviour
{
    /// <summary>
    /// Static, because the probes sit on clones that the spawner makes and the test holds no
    /// reference to them.
    /// </summary>
    public static readonly List<(InitProbe probe, Transform? target)> received = new();

    /// <summary>
    /// The name has to stay "InitAI", since the spawner's message reaches the probe by it.
    /// </summary>
    public void InitAI(Transform? target) => received.Add((this, target));
}

/// <summary>Makes one spawn request from inside a frame's update, as the wave director does.</summary>
file sealed class Requester : Behaviour
{
    QV_SafeSpawner? spawner;
    bool flying;
    bool done;

    /// <summary>
    /// The fields are set right after the component is added; its Update runs only with the next
    /// Step, so it finds them filled.
    /// </summary>
    public static void Ask(QV_SafeSpawner spawner, bool flying)
    {
        Requester r = new GameObject("Requester").AddComponent<Requester>();
        r.spawner = spawner;
        r.flying = flying;
    }

    protected override void Update()
    {
        if (done)
            return;
        // Set before the call, so a request that throws is not repeated on the next frame.
        done = true;
        spawner!.SpawnEnemy(flying);
    }
}
