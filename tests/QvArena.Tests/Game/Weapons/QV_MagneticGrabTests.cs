/*
 * Checks how a magnetic weapon wakes, flies to a hand, follows the hand bone, is thrown, and is
 * removed when lost. The constructor builds a rig with two interactors, two hand bones and a
 * floor, and publishes the bones through static fields. Tests create a weapon with Weapon or Held,
 * then call Select and Deselect on an interactor and step frames. A pull runs over several frames,
 * and a throw comes out in the frame after the release, so the steps between those calls matter.
 * Dispose clears the static bones and the spawner, which other tests would otherwise see.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Physics;
using QvArena.Engine.Timing;
using QvArena.Game;
using QvArena.Tests.Engine.Maths;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

// A player rig with two controllers, each with an interactor that code drives, and an avatar whose hand bones sit on
// the controllers with the forearms reaching back along -z; a floor under it all.
public sealed class QV_MagneticGrabTests : MatchCoreTest
{
    /// <summary>
    /// Frame time for the throw test, given explicitly because the expected speeds are worked out
    /// from it.
    /// </summary>
    const float Delta = 1f / 90f;

    readonly ScriptedXRRig xr = new();
    readonly Transform rig;
    readonly QV_HandInteractor left;
    readonly QV_HandInteractor right;
    readonly Transform boneL;
    readonly Transform boneR;

    public QV_MagneticGrabTests()
    {
        xr.Connect();
        // Without a spawner there is no arena radius, so a loose weapon can only be lost by
        // falling. Tests that need the radius set one themselves.
        QV_SafeSpawner.Instance = null;
        var root = new GameObject("XR Origin");
        root.AddComponent<CharacterController>();
        rig = root.transform;
        left = Hand(rig, "Left Controller", -0.3f);
        right = Hand(rig, "Right Controller", 0.3f);
        // The bones are placed at the interactors' positions, so the hands have to exist first.
        boneL = Bone(rig, "LeftHand", left.transform.position);
        boneR = Bone(rig, "RightHand", right.transform.position);
        SetBones(boneL, boneR);

        var floor = new GameObject("Floor") { tag = "Ground" };
        BoxCollider box = floor.AddComponent<BoxCollider>();
        // Half of the 0.1 m height on either side of a centre at -0.05 puts the floor's top at y =
        // 0.
        box.size = new Vector3(100f, 0.1f, 100f);
        box.center = new Vector3(0f, -0.05f, 0f);
        Step();
    }

    public override void Dispose()
    {
        SetBones(null, null);
        QV_SafeSpawner.Instance = null;
        base.Dispose();
    }

    /// <summary>
    /// The knuckles are looked up below the bones, so the Bone helper has to have run first. Null
    /// bones clear the knuckles too, which stands for a player without an avatar.
    /// </summary>
    static void SetBones(Transform? l, Transform? r)
    {
        QV_PlayerLocomotion.HandBoneLeft = l;
        QV_PlayerLocomotion.HandBoneRight = r;
        QV_PlayerLocomotion.KnuckleLeft = l?.Find("Knuckle");
        QV_PlayerLocomotion.KnuckleRight = r?.Find("Knuckle");
    }

    /// <summary>
    /// The interactor sits on a child of the controller, so its own name tells no side and the
    /// controller's name has to. Moving the parent moves the hand.
    /// </summary>
    static QV_HandInteractor Hand(Transform parent, string name, float x)
    {
        var controller = new GameObject(name, parent);
        controller.transform.localPosition = new Vector3(x, 1.2f, 0.4f);
        var go = new GameObject("Ray Interactor", controller.transform);
        QV_HandInteractor interactor = go.AddComponent<QV_HandInteractor>();
        interactor.enableUIInteraction = false;
        return interactor;
    }

    /// <summary>
    /// The forearm starts 0.26 m behind the hand, so the direction from elbow to wrist is +z until
    /// a test turns it. The knuckle, off to the side and a little ahead, gives the palm its place.
    /// </summary>
    static Transform Bone(Transform rigRoot, string name, Vector3 at)
    {
        var forearm = new GameObject(name + " Forearm", rigRoot);
        forearm.transform.position = at - new Vector3(0f, 0f, 0.26f);
        var bone = new GameObject(name, forearm.transform);
        bone.transform.position = at;
        new GameObject("Knuckle", bone.transform).transform.localPosition = new Vector3(0.09f, 0f, 0.03f);
        return bone.transform;
    }

    /// <summary>
    /// Built inactive, so that the grab component wakes only after the collider, the interactable
    /// and the extras from dress are there. Calls in dress can therefore still set fields that are
    /// read on waking.
    /// </summary>
    static QV_MagneticGrab Weapon(Vector3 at, Action<GameObject>? dress = null)
    {
        var go = new GameObject("Sword");
        go.SetActive(false);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.1f, 0.8f);
        go.AddComponent<QV_GrabInteractable>();
        QV_MagneticGrab grab = go.AddComponent<QV_MagneticGrab>();
        go.AddComponent<QV_WeaponDamage>();
        dress?.Invoke(go);
        go.SetActive(true);
        return grab;
    }

    static QV_GrabInteractable Interactable(QV_MagneticGrab grab) => grab.GetComponent<QV_GrabInteractable>()!;

    static Rigidbody Body(QV_MagneticGrab grab) => grab.GetComponent<Rigidbody>()!;

    // A weapon in the hand already arrives within the grab.
    QV_MagneticGrab Held(QV_HandInteractor hand, Action<GameObject>? dress = null)
    {
        QV_MagneticGrab grab = Weapon(hand.transform.position, dress);
        hand.Select(Interactable(grab));
        return grab;
    }

    // ---- set-up ----

    [Theory]
    [InlineData("none", true)]
    [InlineData("active", false)]
    [InlineData("inactive", true)]
    public void WakingMakesTheObjectAWeaponWithABodyAndAColliderWhereItHasNone(string childCollider, bool boxAdded)
    {
        var go = new GameObject("Club");
        go.SetActive(false);
        if (childCollider != "none")
        {
            var child = new GameObject("Head", go.transform);
            child.AddComponent<SphereCollider>();
            // A collider on an inactive child doesn't count, so the club gets its own box just as
            // if it had no child.
            child.SetActive(childCollider == "active");
        }
        QV_MagneticGrab grab = go.AddComponent<QV_MagneticGrab>();
        go.SetActive(true);

        Assert.Equal("Weapon", go.tag);
        Assert.Equal(LayerMask.NameToLayer("Weapon_Props"), go.layer);
        Assert.True(go.GetComponent<Rigidbody>()!.useGravity);
        Assert.Equal(boxAdded, go.GetComponent<BoxCollider>() is not null);
        // In each case one collider is left to manage: the added box, or the active child's sphere
        // in place of a box.
        Assert.Single(grab.colliders);
    }

    [Fact]
    public void AGrabHoldsEveryStrikerAndMakesTheCollidersTriggersAndALetGoGivesThemBack()
    {
        QV_MagneticGrab grab = Weapon(new Vector3(0f, 1f, 3f), go =>
        {
            var tip = new GameObject("Tip", go.transform);
            // This striker is on an inactive child and must be reached by the grab as well.
            tip.AddComponent<QV_WeaponDamage>().isSpawning = true;
            tip.SetActive(false);
            go.GetComponent<QV_WeaponDamage>()!.isSpawning = true;
        });
        QV_WeaponDamage strike = grab.GetComponent<QV_WeaponDamage>()!;

        right.Select(Interactable(grab));
        // No frame is stepped after the select, so the strikers and the colliders have to change
        // within the grab itself, and change back within the let-go.
        Assert.True(strike.isHeld);
        Assert.False(strike.isSpawning);
        Assert.False(grab.transform.Find("Tip")!.GetComponent<QV_WeaponDamage>()!.isSpawning);
        Assert.True(grab.colliders[0].isTrigger);

        right.Deselect();
        Assert.False(strike.isHeld);
        Assert.False(grab.colliders[0].isTrigger);
    }

    /// <summary>
    /// The search starts at the interactor and goes up, ignoring case. Right hand under Left Rig is
    /// right, because the nearer name decides. LeftOrRight Ray holds both words and counts as left,
    /// so left is tested first within a name. No side at all gives right.
    /// </summary>
    [Theory]
    [InlineData("Ray Interactor", "Left Controller", "XR Origin", true)]
    [InlineData("Ray Interactor", "Right Controller", "XR Origin", false)]
    [InlineData("Ray Interactor", "Controller", "XR Origin", false)]
    [InlineData("Ray Interactor", "Controller", "LEFT Rig", true)]
    [InlineData("LeftOrRight Ray", "Controller", "XR Origin", true)]
    [InlineData("Ray Interactor", "right hand", "Left Rig", false)]
    public void TheFirstNameUpTheHandThatTellsASideChoosesTheHandBone(string interactorName, string controllerName, string rootName, bool expectLeft)
    {
        var root = new GameObject(rootName);
        root.AddComponent<CharacterController>();
        var controller = new GameObject(controllerName, root.transform);
        var go = new GameObject(interactorName, controller.transform);
        QV_HandInteractor hand = go.AddComponent<QV_HandInteractor>();
        hand.enableUIInteraction = false;

        QV_MagneticGrab grab = Held(hand);

        // The bones come from the constructor's rig, while the hand belongs to the new root: the
        // bone is chosen by side, and the rig root is found from the interactor.
        Assert.Equal(expectLeft ? boneL : boneR, grab.handBone);
        Assert.Equal(expectLeft, grab.isLeftHand);
        Assert.Equal(root.transform, grab.rigRoot);
    }

    // ---- the pull ----

    [Theory]
    [InlineData(1f / 90f, 23)]
    [InlineData(1f / 30f, 6)]
    public void AWeaponThreeMetresAwayArrivesInAFrameCountThatFollowsTheFrameRate(float delta, int frames)
    {
        // One frame of the tested length runs first, so that this frame time is already in force
        // when the grab starts the pull.
        Step(1, delta);
        QV_MagneticGrab grab = Weapon(right.transform.position + new Vector3(0f, 0f, 3f));
        right.Select(Interactable(grab));
        Assert.True(Body(grab).isKinematic);
        Assert.False(Interactable(grab).trackPosition);

        // The counts fit a pull that closes 15 times the frame time of the remaining way: a sixth
        // at 1/90 s shrinks 3 m to about 0.045 m in 23 rounds, a half at 1/30 s to about 0.047 m
        // in 6.
        Step(frames - 1, delta);
        Assert.NotNull(grab.activePull);
        // The bone is taken over only on arrival; until then the weapon is kinematic and the
        // interactable's position tracking is off.
        Assert.Null(grab.handBone);

        Step(1, delta);
        Assert.Null(grab.activePull);
        // Compared exactly, because the last short stretch is a jump onto the hand and not another
        // fraction of the way.
        Assert.Equal(right.transform.position, grab.transform.position);
        Assert.Equal(boneR, grab.handBone);
        Rigidbody body = Body(grab);
        Assert.False(body.isKinematic);
        Assert.False(body.useGravity);
        Assert.True(Interactable(grab).trackPosition && Interactable(grab).trackRotation);
    }

    [Fact]
    public void AFlyingWeaponKeepsUpWithAMovingHand()
    {
        QV_MagneticGrab grab = Weapon(right.transform.position + new Vector3(0f, 0f, 3f));
        right.Select(Interactable(grab));
        // Measured after the select, so that the frame below is the only pull step in the
        // comparison.
        float before = Vector3.Distance(grab.transform.position, right.transform.position);

        right.transform.parent!.position += new Vector3(1f, 0f, 0f);
        Step();

        // The hand's whole step is made up first; the pull then closes a sixth of what is left, as if it had stood still.
        Assert.Equal(before * 5f / 6f, Vector3.Distance(grab.transform.position, right.transform.position), 4);
    }

    [Fact]
    public void LettingGoDuringThePullDropsTheWeaponWhereItIsWithoutAThrow()
    {
        QV_MagneticGrab grab = Weapon(right.transform.position + new Vector3(0f, 0f, 3f));
        right.Select(Interactable(grab));
        // Three frames leave the weapon well on its way, since 3 m take 23 frames at 90 a second.
        Step(3);
        Vector3 at = grab.transform.position;

        right.Deselect();
        Step(2);

        Rigidbody body = Body(grab);
        Assert.False(body.isKinematic);
        Assert.True(body.useGravity);
        Assert.Null(grab.activePull);
        // Height is left out here and in the speeds, because gravity is on again and the weapon
        // has started to fall.
        Assert.Equal(at.X, grab.transform.position.X, 4);
        Assert.Equal(at.Z, grab.transform.position.Z, 4);
        Assert.Equal(0f, body.velocity.X, 4);
        Assert.Equal(0f, body.velocity.Z, 4);
    }

    // ---- holding ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAttachPointSitsOnThePalmTurnedByThatHandsFix(bool useLeft)
    {
        Transform bone = useLeft ? boneL : boneR;
        bone.rotation = Quaternion.Euler(10f, 30f, -20f);
        // The attach point is nested below another object and inactive, and has to be found all
        // the same.
        QV_MagneticGrab grab = Held(useLeft ? left : right, go =>
        {
            var grip = new GameObject("Grip", go.transform);
            var point = new GameObject("Attach_Point", grip.transform);
            point.transform.localPosition = new Vector3(0f, 0.02f, -0.1f);
            point.transform.localRotation = Quaternion.Euler(5f, 40f, 0f);
            point.SetActive(false);
            go.GetComponent<QV_MagneticGrab>()!.palmLocalOffset = new Vector3(0f, 0.01f, 0.02f);
        });
        Step();

        Transform attach = grab.attachPoint!;
        Vector3 knuckle = bone.Find("Knuckle")!.position;
        // The palm lies 0.66 of the way from wrist to knuckle, plus the offset turned with the
        // bone. In the bone's space that is (0.0594, 0, 0.0198) + (0, 0.01, 0.02) = (0.0594, 0.01,
        // 0.0398).
        Vector3 palm = bone.position + 0.66f * (knuckle - bone.position) + bone.rotation * new Vector3(0f, 0.01f, 0.02f);
        Vector3 fix = useLeft ? new Vector3(90f, 0f, 0f) : new Vector3(0f, 0f, 180f);
        Assert.True(grab.useAttachPoint);
        MathAssert.Close(palm, attach.position, 1e-4f);
        // The fix is multiplied on the right, so it turns about the bone's own axes, whatever the
        // bone's rotation.
        MathAssert.SameRotation(bone.rotation * Quaternion.Euler(fix), attach.rotation, 0.01f);
    }

    [Fact]
    public void WithoutAnAttachPointTheWeaponKeepsThePoseItArrivedWithRelativeToTheBone()
    {
        right.transform.localRotation = Quaternion.Euler(0f, 20f, 0f);
        QV_MagneticGrab grab = Held(right);
        // The pose on arrival is stored in the bone's space; it is this offset that has to hold
        // later.
        Vector3 local = boneR.InverseTransformPoint(grab.transform.position);
        Quaternion relative = Quaternion.Inverse(boneR.rotation) * grab.transform.rotation;

        // Only the bone moves and turns while the controller stays where it is, so a weapon that
        // followed the controller would fail.
        boneR.SetPositionAndRotation(new Vector3(0.5f, 1.4f, 0.6f), Quaternion.Euler(0f, 90f, 45f));
        Step();

        Assert.False(grab.useAttachPoint);
        MathAssert.Close(boneR.TransformPoint(local), grab.transform.position, 1e-4f);
        MathAssert.SameRotation(boneR.rotation * relative, grab.transform.rotation, 0.01f);
    }

    [Fact]
    public void WithoutAnAvatarTheInteractableHoldsTheWeaponAndALetGoDropsItWithoutAThrow()
    {
        SetBones(null, null);
        QV_MagneticGrab grab = Held(right);
        Assert.Null(grab.handBone);

        // A 0.2 m jump in one frame is a high speed, which makes the zero speed after the let-go
        // below meaningful.
        right.transform.parent!.position += new Vector3(0.2f, 0f, 0f);
        Step();
        MathAssert.Close(right.transform.position, grab.transform.position, 1e-5f);

        right.Deselect();
        Step(2);
        Assert.Equal(0f, Body(grab).velocity.X, 4);
        Assert.Equal(0f, Body(grab).velocity.Z, 4);
    }

    // ---- the throw ----

    [Fact]
    public void ALetGoAfterOneHeldFrameThrowsAtNoSpeedFromAheadOfTheHandAlongTheForearm()
    {
        QV_MagneticGrab grab = Held(right);
        Step();
        Vector3 hand = boneR.position;

        // The deselect alone doesn't move the weapon; the throw is carried out in the next frame,
        // hence the step before the checks.
        right.Deselect();
        Step();

        Rigidbody body = Body(grab);
        // The weapon is set 0.25 m ahead of the bone along the forearm. Its rotation is the
        // forearm's, turned by a fixed angle, and no longer the one it had in the hand.
        MathAssert.Close(hand + new Vector3(0f, 0f, 0.25f), grab.transform.position, 1e-4f);
        MathAssert.SameRotation(Quaternion.LookRotation(Vector3.forward, Vector3.up) * Quaternion.Euler(90f, 0f, 90f), grab.transform.rotation, 0.01f);
        Assert.True(body.useGravity);
        Assert.False(body.isKinematic);
        Assert.Equal(0f, body.velocity.Length(), 3);
    }

    // The hand sweeps sideways at 1.8 m/s; the weapon still leaves along the forearm (+z), at 1.3 times the speed it had
    // relative to the rig, on real time: slow motion does not slow the arm, and a rig that moves with the hand adds nothing.
    [Theory]
    [InlineData(1f, false, 2.34f)]
    [InlineData(0.1f, false, 2.34f)]
    [InlineData(1f, true, 0f)]
    public void TheThrowTakesTheHandsSpeedRelativeToTheRigAlongTheForearm(float timeScale, bool rigMovesToo, float speed)
    {
        QV_MagneticGrab grab = Held(right);
        Time.timeScale = timeScale;
        // 0.02 m in 1/90 s is 1.8 m/s, and 1.8 * 1.3 = 2.34.
        var step = new Vector3(0.02f, 0f, 0f);
        for (int i = 0; i < 6; i++)
        {
            if (rigMovesToo)
                rig.position += step;
            else
            {
                // The controller and the forearm, with the bone below it, move by the same step,
                // so the forearm keeps pointing along +z while the hand's speed is sideways.
                right.transform.parent!.position += step;
                boneR.parent!.position += step;
            }
            Step(1, Delta);
        }

        right.Deselect();
        Step(1, Delta);

        Vector3 v = Body(grab).velocity;
        Assert.Equal(speed, v.Length(), 2);
        // A speed of zero has no direction, and normalizing it would give NaN, so the row with the
        // moving rig checks only the length.
        if (speed > 0f)
            MathAssert.Close(Vector3.forward, Vector3.Normalize(v), 1e-3f);
    }

    [Fact]
    public void AGrabInTheFrameAfterTheLetGoCancelsTheThrow()
    {
        QV_MagneticGrab grab = Held(right);
        Step();
        right.Deselect();
        // The throw is still pending, because no frame has run since the let-go. Selecting again
        // has to drop it, or the weapon would be thrown out of the hand that holds it.
        right.Select(Interactable(grab));
        Step();

        Assert.True(Interactable(grab).isSelected);
        Assert.Equal(boneR, grab.handBone);
        Assert.Equal(Vector3.Zero, Body(grab).velocity);
    }

    [Fact]
    public void GrabsPullsAndThrowsOneAfterAnotherAllocateNothing()
    {
        // A full round of grab, pull and throw runs before the measurement, so that what is set up
        // only once, such as compiled code, isn't counted.
        QV_MagneticGrab grab = Weapon(right.transform.position + new Vector3(0f, 0f, 1f));
        right.Select(Interactable(grab));
        Step(30);
        right.Deselect();
        Step(5);

        // Asserts allocate, so the loop only counts.
        int held = 0;
        // Counts only what this thread allocates, so the stepped frames are covered as far as they
        // run here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            // Puts the thrown weapon back 1 m ahead, a distance that the 30 frames below are
            // enough to cover.
            grab.transform.position = right.transform.position + new Vector3(0f, 0f, 1f);
            right.Select(Interactable(grab));
            Step(30);
            // Counted to prove that the pulls did arrive; a loop in which nothing was grabbed
            // could also allocate nothing.
            if (grab.handBone == boneR)
                held++;
            right.Deselect();
            Step(2);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(5, held);
        Assert.Equal(0, allocated);
    }

    // ---- lost weapons ----

    [Theory]
    [InlineData(0f, -2.1f, 0f, false, true)]
    [InlineData(0f, -1.9f, 0f, false, false)]
    [InlineData(16.1f, 1f, 0f, true, true)]
    [InlineData(0f, 1f, 15.9f, true, false)]
    [InlineData(40f, 1f, 0f, false, false)]
    public void ALooseWeaponBelowTheWorldOrOutsideTheArenaIsDestroyed(float x, float y, float z, bool withSpawner, bool destroyed)
    {
        // The rows enclose two limits. Height: -1.9 stays and -2.1 goes. Distance with a radius of
        // 14: 15.9 stays and 16.1 goes, so the edge is about 2 m beyond the radius. Without a
        // spawner even 40 m is not too far.
        if (withSpawner)
        {
            var go = new GameObject("Spawner");
            // The spawner stays inactive and is made the instance by hand, since only its position
            // and radius are needed.
            go.SetActive(false);
            go.transform.position = new Vector3(0f, 0f, 0f);
            QV_SafeSpawner spawner = go.AddComponent<QV_SafeSpawner>();
            spawner.arenaRadius = 14f;
            QV_SafeSpawner.Instance = spawner;
        }
        QV_MagneticGrab grab = Weapon(new Vector3(x, y, z));
        Step();
        Assert.Equal(!destroyed, EngineObject.Exists(grab.gameObject));
    }

    [Fact]
    public void AWeaponInTheHandIsNeverLostWhereverTheHandGoes()
    {
        QV_MagneticGrab grab = Held(right);
        // At -3 a loose weapon would be destroyed, as the rows above show for -2.1.
        boneR.position = new Vector3(0f, -3f, 0f);
        Step(2);
        Assert.True(EngineObject.Exists(grab.gameObject));
        // Makes sure that the weapon really went down with the bone; otherwise its survival would
        // prove nothing.
        Assert.True(grab.transform.position.Y < -2f);
    }

    [Fact]
    public void HoveringAWeaponPulsesBothControllersWhicheverHandHovers()
    {
        // This hand isn't part of the rig and has Left in its name, yet both controllers have to
        // pulse.
        var go = new GameObject("Pointing Left Hand");
        go.transform.position = new Vector3(5f, 1f, 0f);
        go.AddComponent<QV_HandInteractor>().enableUIInteraction = false;
        // Placed 2 m straight ahead of the pointing hand, with a wider box, so that its ray meets
        // the weapon in the one frame stepped.
        Weapon(new Vector3(5f, 1f, 2f), w => w.GetComponent<BoxCollider>()!.size = new Vector3(0.3f, 0.3f, 0.3f));
        Step();

        foreach (var device in new[] { xr.left, xr.right })
        {
            Assert.Equal(0.3f, device.haptic.amplitude, 4);
            Assert.Equal(0.15f, device.haptic.duration, 4);
        }
    }
}
