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

        hand.Select(grab.GetComponent<QV_GrabInteractable>()!);
        xr.right.SetGrip(1f);
        StepSeconds(1f);

        Assert.NotNull(QV_PlayerLocomotion.HandBoneRight);
        Assert.Equal(QV_PlayerLocomotion.HandBoneRight, grab.handBone);
        Assert.True(grab.GetComponent<QV_WeaponDamage>()!.isHeld);
        Assert.True(hand.hasSelection);
    }
}
