using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Maths;
using QvArena.Engine.Physics;
using QvArena.Engine.Scenes;
using QvArena.Engine.Storage;
using QvArena.Engine.XR;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

/// <summary>The real arena, headless, with a player at the desktop stand-in who looks at the weapons lying about and grips.</summary>
public class LookToGrabTests : EngineTest
{
    /// <summary>
    /// LookAt sends mouse motion and no other input, so motion by itself has to turn the view.
    /// </summary>
    readonly DesktopStandIn standIn = new() { alwaysLook = true };

    public LookToGrabTests()
    {
        Preferences.FilePath = null;
        SceneManager.ClearRegistrations();
        QV_UIGate.ResetForTests();
        GameScenes.RegisterAll();
        QV_Settings.Immortal = true;
        XRSystem.hostSource = standIn;
        SceneManager.LoadScene("Arena");
        QV_WaveDirector waves = QV_WaveDirector.Instance!;
        // Set before any frame runs, so that no enemy comes between the player and the weapons.
        waves.maxFlyingEnemies = 0;
        waves.maxGroundEnemies = 0;
        // The rack's weapons come down and settle on the floor.
        StepSeconds(3f);
    }

    public override void Dispose()
    {
        XRSystem.hostSource = null;
        SceneManager.ClearRegistrations();
        Preferences.FilePath = null;
        base.Dispose();
    }

    QV_HandInteractor RightInteractor()
    {
        Transform right = GameObject.Find("Right Controller")!.transform;
        return right.GetComponentInChildren<QV_HandInteractor>()!;
    }

    // Turns the view with mouse motion, as a player would, until the eyes point at a place in the world.
    void LookAt(Vector3 point)
    {
        Transform rig = GameObject.FindWithTag("Player")!.transform;
        Transform head = GameObject.FindWithTag("MainCamera")!.transform;
        // Turning can also move the head, so the angles are worked out again each frame and the
        // remaining error is corrected.
        for (int i = 0; i < 30; i++)
        {
            // Brings the direction into the rig's space, so that the rig's own rotation is not
            // counted in the yaw.
            Vector3 local = Quaternion.Inverse(rig.rotation) * (point - head.position);
            // Straight ahead gives 0 degrees and directly to the right gives 90.
            float yaw = MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
            // Positive pitch looks down: a point one unit ahead and one below gives 45 degrees.
            float pitch = -MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * Mathf.Rad2Deg;
            // DeltaAngle takes the short way round, 20 degrees from 350 to 10 and not 340 back.
            // Dividing by the sensitivity turns degrees into mouse motion.
            standIn.input.mouseDelta = new Vector2(Mathf.DeltaAngle(standIn.headYaw, yaw), pitch - standIn.headPitch) / standIn.lookSensitivity;
            Step();
        }
    }

    [Fact]
    public void Looking_at_each_weapon_on_the_floor_puts_the_hands_ray_on_it_and_a_grip_takes_it()
    {
        // The height limit leaves out weapons that are not down on the floor. The array fixes the
        // choice before the view starts to move.
        QV_GrabInteractable[] weapons = EngineObject.FindObjectsOfType<QV_GrabInteractable>()
            .Where(w => w.CompareTag("Weapon") && w.transform.position.Y < 0.5f)
            .ToArray();
        Assert.NotEmpty(weapons);
        QV_HandInteractor hand = RightInteractor();
        foreach (QV_GrabInteractable weapon in weapons)
        {
            // Aims at the middle of the collider, which the ray has to hit; the transform's origin
            // may lie elsewhere on the weapon.
            LookAt(weapon.GetComponent<Collider>()!.bounds.center);
            Assert.True(ReferenceEquals(weapon, hand.hoverTarget),
                $"looking {standIn.headPitch:F0} degrees down at the weapon at {weapon.transform.position}, the ray hovered {hand.hoverTarget?.name ?? "nothing"}");
        }

        // The loop ended looking at this weapon, so the ray is still on it when the grip closes.
        QV_GrabInteractable last = weapons[^1];
        standIn.input.SetKey(DesktopKeyMap.KeyFor(StandInControl.RightGrip), true);
        Step(3);
        Assert.True(ReferenceEquals(last, hand.selection), "the grip took the weapon the ray was on");
        Assert.DoesNotContain(logged, static l => l.type is LogType.Exception or LogType.Error);
    }
}
