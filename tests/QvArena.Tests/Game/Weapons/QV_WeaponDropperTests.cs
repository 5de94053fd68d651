/*
 * Checks when and where a dropper brings weapons into the arena. Each test spawns a dropper over a
 * round walkable floor, runs frames until its timer passes the 20 s interval, and counts the
 * objects tagged Weapon. Most tests set the timer to 20 beforehand, so that the next frame
 * triggers the attempt. The template has no body, so a dropped weapon stays at its drop height.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Navigation;
using QvArena.Game;

namespace QvArena.Tests.Game;

public sealed class QV_WeaponDropperTests : MatchCoreTest
{
    const float ArenaRadius = 14f;
    readonly GameObject template;
    readonly Vector3 centre = new(3f, 0f, -2f);

    public QV_WeaponDropperTests()
    {
        NavMesh.SetFloor(new NavFloor(centre, ArenaRadius));
        template = GameObject.CreateTemplate("Axe");
        // Copies take the tag along and are found by it. The template itself is not found, as the
        // tests that expect no weapons rely on.
        template.tag = "Weapon";
        template.AddComponent<QV_WeaponDamage>();
    }

    public override void Dispose()
    {
        NavMesh.Clear();
        base.Dispose();
    }

    QV_WeaponDropper Dropper(Action<QV_WeaponDropper>? setup = null) => Spawn<QV_WeaponDropper>("Dropper", d =>
    {
        d.transform.position = centre;
        d.prefabs = [template];
        setup?.Invoke(d);
    });

    static List<GameObject> Weapons()
    {
        var found = new List<GameObject>();
        GameObject.FindGameObjectsWithTag("Weapon", found);
        return found;
    }

    static void Loose(int count)
    {
        // Put 40 m out, beyond the arena's radius of 14, so they count towards the limit by their
        // tag and not by their place.
        for (int i = 0; i < count; i++)
            new GameObject("Loose " + i) { tag = "Weapon" }.transform.position = new Vector3(i, 0f, 40f);
    }

    // Quarter seconds add up to exactly 20 s in 80 frames.
    [Fact]
    public void TheFirstDropComesOnceMoreThanTheIntervalHasPassed()
    {
        Dropper();
        Step(80, 0.25f);
        Assert.Empty(Weapons());
        // At exactly 20 s nothing drops, since the timer must exceed the interval; the 81st frame
        // takes it to 20.25.
        Step(1, 0.25f);
        Assert.Single(Weapons());
    }

    [Fact]
    public void ADropFallsFromFifteenMetresAboveAWalkablePointInsideTheArena()
    {
        Dropper(d => d.dropTimer = 20f);
        for (int i = 0; i < 30; i++)
        {
            Step();
            GameObject weapon = Weapons()[0];
            Vector3 p = weapon.transform.position;
            Assert.Equal(15f, p.Y, 4);
            Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z)), 0f, ArenaRadius);
            Assert.True(weapon.GetComponent<QV_WeaponDamage>()!.isSpawning);
            EngineObject.Destroy(weapon);
            // The Step after this makes the next drop, and the one at the head of the loop only
            // lets a frame pass. One weapon is therefore out at each check.
            FindDropper().dropTimer = 20f;
            Step();
        }
    }

    static QV_WeaponDropper FindDropper() => GameObject.Find("Dropper")!.GetComponent<QV_WeaponDropper>()!;

    [Theory]
    [InlineData(5, 0)]
    [InlineData(4, 1)]
    public void AFullArenaGetsNoDropAndWaitsAWholeIntervalMore(int present, int dropped)
    {
        Loose(present);
        QV_WeaponDropper dropper = Dropper(d => d.dropTimer = 20f);
        Step();
        Assert.Equal(present + dropped, Weapons().Count);
        // The timer starts again whether or not a weapon was dropped. Otherwise a full arena would
        // get one the moment a place came free.
        Assert.Equal(0f, dropper.dropTimer, 2);
    }

    [Fact]
    public void NoWalkableFloorOrNoTemplatesMeansNoDrop()
    {
        NavMesh.Clear();
        QV_WeaponDropper dropper = Dropper(d => d.dropTimer = 20f);
        Step();
        Assert.Empty(Weapons());

        dropper.prefabs = [];
        dropper.dropTimer = 20f;
        Step(3);
        // With nothing to drop the timer keeps running, so the test comes round every frame.
        Assert.True(dropper.dropTimer > 20f);
    }
}
