/*
 * Loads the whole "Arena" scene in the constructor under a scripted headset and controllers, so a
 * test starts from an arena that has already run three frames. The tests look up the live objects
 * by type or name, step frames and then read positions and component state. The enemy walk and the
 * player walk share InsideAFrame, which describes the stands as plain geometry on the floor
 * instead of asking the physics. EnemyTemplatesSpawn puts a walking enemy into the loaded scene
 * for the first of these.
 */
using System.Numerics;
using QvArena.Engine.Audio;
using QvArena.Engine.Core;
using QvArena.Engine.Physics;
using QvArena.Engine.Scenes;
using QvArena.Engine.Storage;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

// The arena as built: its rack and dropper, and the rays on the player's controllers.
public sealed class ArenaWeaponsTests : EngineTest
{
    readonly ScriptedXRRig xr = new();

    /// <summary>
    /// The order matters: the rig is connected and posed before the load, so the three frames
    /// stepped afterwards already see a standing player, and the scenes are registered before one
    /// is loaded by name.
    /// </summary>
    public ArenaWeaponsTests()
    {
        xr.Connect();
        // A standing head, so the avatar calibrates and publishes its hand bones.
        xr.head.SetPose(new Vector3(0f, 1.6f, 0f), Quaternion.Identity);
        xr.right.SetPose(new Vector3(0.25f, 1.2f, 0.35f), Quaternion.Identity);
        Preferences.FilePath = null;
        AudioListener.pause = false;
        SceneManager.ClearRegistrations();
        GameScenes.RegisterAll();
        SceneManager.LoadScene("Arena");
        Step(3);
    }

    /// <summary>
    /// Scene registrations are static, so they are cleared here to keep them from reaching the next
    /// test.
    /// </summary>
    public override void Dispose()
    {
        SceneManager.ClearRegistrations();
        base.Dispose();
    }

    [Fact]
    public void TheRackPlacesFourKeptCopyWeaponsOfTheProfilesAroundThePlayer()
    {
        QV_WeaponRack rack = EngineObject.FindObjectOfType<QV_WeaponRack>()!;
        Assert.Equal(4, rack.spawned!.Length);
        foreach (GameObject? weapon in rack.spawned)
        {
            Assert.True(EngineObject.Exists(weapon));
            Assert.Equal("Weapon", weapon!.tag);
            Assert.NotNull(weapon.GetComponent<QV_GrabInteractable>());
            Assert.NotNull(weapon.GetComponent<QV_MagneticGrab>());
            Assert.Contains(weapon.GetComponent<QV_WeaponDamage>()!.profileID, new[] { "sword", "axe" });
        }
        Assert.All(rack.weaponPrefabs!, t => Assert.True(t!.recycleCopies));
        Assert.NotNull(EngineObject.FindObjectOfType<QV_WeaponDropper>());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(23)]
    public void TheRackWeaponsComeToRestOnTheirStandsAtHandHeight(int seed)
    {
        // Each seed places the slots at other angles and headings.
        QvArena.Engine.Maths.Rng.Seed(seed);
        // The constructor's arena was placed before this seed was set, so the scene is loaded
        // again. The rack is looked up only afterwards, because the earlier one went with the
        // replaced scene.
        SceneManager.LoadScene("Arena");
        Step(3);
        QV_WeaponRack rack = EngineObject.FindObjectOfType<QV_WeaponRack>()!;
        StepSeconds(2f);

        foreach (GameObject? weapon in rack.spawned!)
        {
            Vector3 p = weapon!.transform.position;
            Assert.InRange(p.Y, 0.8f, 1f);
            Assert.True(weapon.GetComponent<Rigidbody>()!.velocity.Length() < 0.05f, weapon.name + " still moves");
            // Landed on something of the arena: the weapon is armed again, as on the floor.
            Assert.False(weapon.GetComponent<QV_WeaponDamage>()!.isSpawning);
        }
    }

    // Where the stands' frames stand on the floor: 2 m along the slot ring at 3 m, 1.1 m deep, one every 90 degrees.
    static bool InsideAFrame(Vector3 p, float margin)
    {
        // For i = 0 the stand's middle is at x = 3, z = 0 and "along" runs down z, so with no
        // margin the box covers x from 2.42 to 3.58 and z from -1.03 to 1.03. The half-sizes are
        // those of the frame plus 3 cm, and the margin widens the box on all four sides.
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f;
            var along = new Vector2(-MathF.Sin(a), MathF.Cos(a));
            var outward = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var d = new Vector2(p.X - 3f * outward.X, p.Z - 3f * outward.Y);
            if (MathF.Abs(Vector2.Dot(d, along)) < 1.03f + margin && MathF.Abs(Vector2.Dot(d, outward)) < 0.58f + margin)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The angles off the axes still meet a stand: at -12 degrees the straight line passes x = 3 at
    /// z = -0.64, inside the half-length of 1.03. At 45 degrees x equals z all the way, which
    /// clears both neighbouring stands.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(90f, true)]
    [InlineData(180f, true)]
    [InlineData(270f, true)]
    [InlineData(8f, true)]
    [InlineData(-12f, true)]
    [InlineData(45f, false)]
    [InlineData(135f, false)]
    [InlineData(225f, false)]
    [InlineData(315f, false)]
    public void AnEnemyWalkingToThePlayerGoesAroundAStandInItsWay(float degrees, bool standInTheWay)
    {
        Transform head = GameObject.Find("Main Camera")!.transform;
        float r = degrees * MathF.PI / 180f;
        var start = new Vector3(7f * MathF.Cos(r), 0f, 7f * MathF.Sin(r));
        QV_EnemyAI enemy = EnemyTemplatesSpawn(start, head);
        Transform body = enemy.transform;

        float widest = 0f;
        float closest = float.MaxValue;
        // The walk starts at 7 m, outside the ring, and ends at 2 m, nearer than a stand's inner
        // face at 2.42 m, so an enemy that arrives has got past the ring. The frame limit turns a
        // stuck enemy into a failed assertion instead of an endless loop.
        for (int frame = 0; frame < 600 && closest > 2f; frame++)
        {
            Step(1);
            Vector3 p = body.position;
            Assert.False(InsideAFrame(p, 0f), "walked into a stand at " + p);
            // How far the walk strays sideways from the straight line to the player.
            widest = MathF.Max(widest, MathF.Abs(p.X * MathF.Sin(r) - p.Z * MathF.Cos(r)));
            closest = MathF.Min(closest, new Vector2(p.X, p.Z).Length());
        }

        Assert.True(closest <= 2f, "never reached the player: closest " + closest);
        if (standInTheWay)
            Assert.True(widest > 0.6f, "kept to the straight line: " + widest);
        else
            Assert.True(widest < 0.3f, "strayed from an open way: " + widest);
    }

    /// <summary>
    /// Atan2 of x over z gives the yaw that turns +z toward the player at the origin: from (7, 0,
    /// 0) it is -90 degrees. InitAI hands over the target before any frame is stepped.
    /// </summary>
    static QV_EnemyAI EnemyTemplatesSpawn(Vector3 position, Transform target)
    {
        GameObject template = QvArena.Game.Scenes.EnemyTemplates.CreateGroundTemplate();
        Vector3 toward = -position;
        GameObject enemy = EngineObject.Instantiate(template, position, Quaternion.CreateFromYawPitchRoll(MathF.Atan2(toward.X, toward.Z), 0f, 0f));
        enemy.SendMessage("InitAI", target);
        return enemy.GetComponent<QV_EnemyAI>()!;
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(90f, true)]
    [InlineData(190f, true)]
    [InlineData(45f, false)]
    [InlineData(315f, false)]
    public void ThePlayerWalkingIntoAStandStopsAtItsFrame(float degrees, bool standInTheWay)
    {
        CharacterController body = EngineObject.FindObjectOfType<CharacterController>()!;
        float r = degrees * MathF.PI / 180f;
        var step = new Vector3(MathF.Cos(r), 0f, MathF.Sin(r)) * 0.05f;
        // 120 moves of 5 cm ask for 6 m in total, so an open way leads well past 4.5 m, while a
        // stand stops the body short of its inner face at about 2.4 m.
        for (int frame = 0; frame < 120; frame++)
        {
            body.Move(step);
            Step(1);
            // The body's edge may touch the frame, its middle never comes within a radius of it.
            Assert.False(InsideAFrame(body.transform.position, body.radius - 0.05f), "walked into a stand at " + body.transform.position);
        }

        Vector3 p = body.transform.position;
        float reached = new Vector2(p.X, p.Z).Length();
        if (standInTheWay)
            Assert.True(reached < 2.5f, "got past the stand to " + reached);
        else
            Assert.True(reached > 4.5f, "stopped in an open way at " + reached);
    }

    [Fact]
    public void BothControllersCarryARayWhoseLineIsHiddenAtRest()
    {
        var gates = new List<QV_LaserGate>();
        EngineObject.FindObjectsOfType(gates);
        Assert.Equal(2, gates.Count);
        foreach (QV_LaserGate gate in gates)
        {
            Assert.NotNull(gate.baseInteractor);
            Assert.NotNull(gate.uiHoverInteractor);
            Assert.False(gate.lineVisual!.enabled);
        }
    }

    [Fact]
    public void ARackWeaponGrabbedWithTheRightGripFliesIntoTheAvatarsRightHand()
    {
        QV_WeaponRack rack = EngineObject.FindObjectOfType<QV_WeaponRack>()!;
        QV_MagneticGrab grab = rack.spawned![0]!.GetComponent<QV_MagneticGrab>()!;
        QV_HandInteractor hand = GameObject.Find("Right Controller")!.GetComponentInChildren<QV_HandInteractor>()!;

        // Selecting directly spares the test from aiming the ray. The grip closes before the next
        // frame is stepped, so no frame runs with a selection and an open grip.
        hand.Select(grab.GetComponent<QV_GrabInteractable>()!);
        xr.right.SetGrip(1f);
        StepSeconds(1f);

        // Checked before the comparison below, because two missing bones would compare as equal.
        Assert.NotNull(QV_PlayerLocomotion.HandBoneRight);
        Assert.Equal(QV_PlayerLocomotion.HandBoneRight, grab.handBone);
        Assert.True(grab.GetComponent<QV_WeaponDamage>()!.isHeld);
        Assert.True(hand.hasSelection);
    }
}
