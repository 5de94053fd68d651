/*
 * Checks how a rack sets its weapons in a circle around the player and replaces those that are
 * lost or left behind. Each test spawns the rack with copies of one template, runs a frame so that
 * its slots fill, then moves or destroys a weapon and lets more than four seconds pass. The slots
 * are read through the rack's spawned array, where a replacement shows up as a different object.
 * StepSeconds counts real time while the rack counts game time, so tests that change the time
 * scale convert between them.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Navigation;
using QvArena.Engine.Timing;
using QvArena.Game;

namespace QvArena.Tests.Game;

// Weapons here are bare templates with a strike component and no body, so they stay where they are put.
public sealed class QV_WeaponRackTests : MatchCoreTest
{
    readonly GameObject template;

    public QV_WeaponRackTests()
    {
        // The reference is static, so it is cleared before and after each test. A player left from
        // another test would move the circle away from the rack's own place.
        QV_Character.PlayerInstance = null;
        template = GameObject.CreateTemplate("Sword");
        template.AddComponent<QV_WeaponDamage>();
        // A second strike component on a child, so that the tests can tell whether the whole
        // weapon is marked as spawning or only its root.
        new GameObject("Tip", template.transform).AddComponent<QV_WeaponDamage>();
    }

    public override void Dispose()
    {
        QV_Character.PlayerInstance = null;
        base.Dispose();
    }

    static QV_Character Player(Vector3 at)
    {
        QV_Character player = Spawn<QV_Character>("Player", c => c.isPlayer = true);
        player.transform.position = at;
        return player;
    }

    QV_WeaponRack Rack(int slots, Vector3 at = default)
    {
        var templates = new GameObject?[slots];
        for (int i = 0; i < slots; i++)
            templates[i] = template;
        return Spawn<QV_WeaponRack>("Rack", r =>
        {
            r.transform.position = at;
            r.weaponPrefabs = templates;
        });
    }

    /// <summary>
    /// Measured from the X axis towards Z, so an offset of (0, 1, 3) gives 90 degrees.
    /// </summary>
    static float AngleOf(Vector3 offset) => MathF.Atan2(offset.Z, offset.X) * Mathf.Rad2Deg;

    [Theory]
    [InlineData(4)]
    [InlineData(1)]
    public void SlotsShareTheCircleAroundThePlayerEachWithinTheJitterAndARandomHeading(int slots)
    {
        Vector3 centre = new(2f, 0f, 1f);
        Player(centre);
        QV_WeaponRack rack = Rack(slots);
        Step();

        Assert.Equal(slots, rack.spawned!.Length);
        for (int i = 0; i < slots; i++)
        {
            GameObject weapon = rack.spawned[i]!;
            Vector3 offset = weapon.transform.position - centre;
            Assert.Equal(1f, offset.Y, 4);
            Assert.Equal(3f, new Vector2(offset.X, offset.Z).Length(), 4);
            // Four slots stand 90 degrees apart, each up to 12 degrees off its place; the extra
            // 0.001 allows for rounding. DeltaAngle takes the shorter way round, so -5 and 355
            // degrees compare as equal.
            Assert.InRange(Mathf.DeltaAngle(360f / slots * i, AngleOf(offset)), -12.001f, 12.001f);
            // A turn about the vertical only: the weapon's up stays up.
            Assert.Equal(1f, weapon.transform.up.Y, 4);
            Assert.All(weapon.GetComponentsInChildren<QV_WeaponDamage>(true), s => Assert.True(s.isSpawning));
        }
    }

    [Fact]
    public void ARackWithoutTemplatesOrWithAnEmptyEntryPlacesNothingThere()
    {
        QV_WeaponRack none = Spawn<QV_WeaponRack>("Rack");
        QV_WeaponRack holed = Spawn<QV_WeaponRack>("Holed Rack", r => r.weaponPrefabs = [null, template]);
        // Longer than the four-second replacement time, so an empty entry is also shown not to be
        // filled later as if its weapon were lost.
        StepSeconds(6f);

        Assert.Empty(none.spawned!);
        Assert.Null(holed.spawned![0]);
        Assert.NotNull(holed.spawned[1]);
    }

    [Fact]
    public void AWeaponLeftFarBehindIsReplacedAfterFourSecondsUnlessThePlayerComesBackFirst()
    {
        QV_Character player = Player(Vector3.Zero);
        QV_WeaponRack rack = Rack(1);
        Step();
        GameObject first = rack.spawned![0]!;
        first.transform.position = new Vector3(9f, 0f, 0f);

        // At 9 m the weapon counts as left behind. After 3 s the player steps to within 7 m for a
        // second, which must reset the count: the next 3.4 s would otherwise make 6.4 in all and
        // bring a replacement.
        StepSeconds(3f);
        player.transform.position = new Vector3(2f, 0f, 0f);
        StepSeconds(1f);
        player.transform.position = Vector3.Zero;
        StepSeconds(3.4f);
        Assert.Same(first, rack.spawned[0]);

        // Now 4.6 s have passed without a break. The old weapon has to be destroyed as well as
        // replaced, or both would lie in the arena.
        StepSeconds(1.2f);
        Assert.False(EngineObject.Exists(first));
        GameObject second = rack.spawned[0]!;
        Assert.True(EngineObject.Exists(second));
        Assert.Equal(3f, new Vector2(second.transform.position.X, second.transform.position.Z).Length(), 3);
    }

    [Fact]
    public void ADestroyedWeaponComesBackNextToWhereThePlayerIsNow()
    {
        QV_Character player = Player(Vector3.Zero);
        QV_WeaponRack rack = Rack(1);
        Step();
        EngineObject.Destroy(rack.spawned![0]);
        player.transform.position = new Vector3(6f, 0f, 6f);

        // A little over four seconds, to leave room for the rack not checking its slots in every
        // frame.
        StepSeconds(4.6f);

        Vector3 offset = rack.spawned[0]!.transform.position - player.transform.position;
        Assert.Equal(3f, new Vector2(offset.X, offset.Z).Length(), 3);
    }

    // A broken weapon's copy comes back as whatever next asks its template for a weapon, here a drop 3.2 s later:
    // the slot must still count its own weapon as gone, bring a new one, and leave the drop alone.
    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    public void ASlotWhoseBrokenWeaponCameBackAsADropStillReplacesItAndLeavesTheDropAlone(float timeScale)
    {
        template.recycleCopies = true;
        Player(Vector3.Zero);
        QV_WeaponRack rack = Rack(2);
        Step();
        Time.timeScale = timeScale;
        GameObject broken = rack.spawned![0]!;
        GameObject other = rack.spawned[1]!;
        EngineObject.Destroy(broken);

        // Divided by the time scale to give the same game time in both cases: at 0.1, 3.2 s of
        // game time take 32 s of real time.
        StepSeconds(3.2f / timeScale);
        GameObject drop = EngineObject.Instantiate(template, new Vector3(20f, 0f, 0f), Quaternion.Identity);
        // The drop is the very object the slot still refers to, alive again. Checking only whether
        // it exists would make the slot look full.
        Assert.Same(broken, drop);
        StepSeconds(1.5f / timeScale);

        GameObject replacement = rack.spawned[0]!;
        Assert.True(EngineObject.Exists(replacement));
        Assert.NotSame(drop, replacement);
        Assert.Same(other, rack.spawned[1]);
        Assert.True(EngineObject.Exists(drop));
        Assert.Equal(new Vector3(20f, 0f, 0f), drop.transform.position);
    }

    [Fact]
    public void WhilePausedABrokenWeaponNeitherComesBackNorIsReplaced()
    {
        template.recycleCopies = true;
        Player(Vector3.Zero);
        QV_WeaponRack rack = Rack(1);
        Step();
        GameObject broken = rack.spawned![0]!;
        EngineObject.Destroy(broken);
        Time.timeScale = 0f;

        // Ten real seconds are no game time at all at scale 0, so neither the return of the copy
        // nor the slot's wait moves on.
        StepSeconds(10f);

        Assert.NotSame(broken, EngineObject.Instantiate(template));
        Assert.False(EngineObject.Exists(rack.spawned[0]));
    }

    [Fact]
    public void WithoutAPlayerOrCameraTheRackUsesItsOwnPlaceAndReplacesOnlyWhatIsGone()
    {
        QV_WeaponRack rack = Rack(1, new Vector3(-4f, 0f, 0f));
        Step();
        GameObject weapon = rack.spawned![0]!;
        Assert.Equal(3f, Vector2.Distance(new Vector2(-4f, 0f), new Vector2(weapon.transform.position.X, weapon.transform.position.Z)), 3);

        // With no player there is nobody to be far from, so even at 54 m from the rack the weapon
        // stays. Only its destruction would bring a new one.
        weapon.transform.position = new Vector3(50f, 0f, 0f);
        StepSeconds(6f);
        Assert.Same(weapon, rack.spawned[0]);
    }
}
