/*
 * Tests the gate that decides when a hand's ray is visible: on a UI panel, or on a weapon while
 * the hand is empty. Ray builds hand, beam and gate together; the tests then put a Panel or a
 * Grabbable in the way, run frames and read Shown and the counts. UiHoverCount is static and
 * shared by the gates, each adding its own hovers, so much of the testing is about a gate giving
 * back exactly its share when it leaves, is disabled or the scene changes.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Physics;
using QvArena.Engine.Rendering;
using QvArena.Engine.Scenes;
using QvArena.Engine.UI;
using QvArena.Game;
using QvArena.Tests.Engine.UI;

namespace QvArena.Tests.Game;

// Rays from hands at the origin along +z; a panel and a grabbable can be put in their way.
public sealed class QV_LaserGateTests : MatchCoreTest
{
    readonly QV_LaserGate gate;
    readonly QV_HandInteractor hand;
    readonly QV_RayLine line;
    readonly MeshRenderer beam;

    public QV_LaserGateTests()
    {
        (gate, hand, line, beam) = Ray("Right Ray", 0f);
        Step();
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    /// <summary>
    /// Everything is wired while the object is inactive, so that the gate has its interactor and
    /// line visual when it is first enabled. The x offset keeps two rays apart.
    /// </summary>
    static (QV_LaserGate, QV_HandInteractor, QV_RayLine, MeshRenderer) Ray(string name, float x)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.position = new Vector3(x, 0f, 0f);
        QV_HandInteractor interactor = go.AddComponent<QV_HandInteractor>();
        var beamObject = new GameObject("Ray Line", go.transform);
        beamObject.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        MeshRenderer renderer = beamObject.AddComponent<MeshRenderer>();
        QV_RayLine visual = beamObject.AddComponent<QV_RayLine>();
        visual.interactor = interactor;
        QV_LaserGate g = go.AddComponent<QV_LaserGate>();
        g.interactor = interactor;
        g.lineVisual = visual;
        go.SetActive(true);
        return (g, interactor, visual, renderer);
    }

    /// <summary>
    /// The background image gives the pointer something to hit on the panel.
    /// </summary>
    static Canvas Panel(float x, float z = 1f)
    {
        Canvas canvas = UIScene.WorldCanvas("Panel", new Vector3(x, 0f, z));
        UIScene.Add<Image>(canvas, "Background", 0f, 0f, 400f, 300f);
        return canvas;
    }

    /// <summary>
    /// Apart from the name, only QV_MagneticGrab sets a weapon apart from a plain grabbable, so the
    /// two kinds test the gate's choice and nothing else.
    /// </summary>
    static GameObject Grabbable(bool weapon, float z = 2f)
    {
        var go = new GameObject(weapon ? "Sword" : "Box");
        go.SetActive(false);
        go.transform.position = new Vector3(0f, 0f, z);
        go.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        go.AddComponent<Rigidbody>().useGravity = false;
        go.AddComponent<QV_GrabInteractable>();
        if (weapon)
            go.AddComponent<QV_MagneticGrab>();
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// The line component and the mesh renderer must both be on; either one being off counts as
    /// hidden.
    /// </summary>
    bool Shown => line.enabled && beam.enabled;

    // The hand feeds its ray in one frame; the pointer meets the panel in the next one's input slot.
    static void Settle() => Step(2);

    [Fact]
    public void ARayOnAPanelShowsAndCountsAndLeavingItHidesAndGivesTheCountBack()
    {
        Assert.False(Shown);
        Canvas panel = Panel(0f);
        Settle();
        Assert.True(Shown);
        Assert.True(gate.IsHoveringUI);
        Assert.Equal(1, QV_LaserGate.UiHoverCount);
        // The ray ends at the panel, which stands 1 m away.
        Assert.Equal(1f, hand.rayHitDistance, 3);

        panel.gameObject.SetActive(false);
        Settle();
        Assert.False(Shown);
        Assert.False(gate.IsHoveringUI);
        Assert.Equal(0, QV_LaserGate.UiHoverCount);
    }

    [Fact]
    public void TwoRaysOnPanelsCountTwoUntilBothHaveLeft()
    {
        (QV_LaserGate other, _, _, _) = Ray("Left Ray", 2f);
        // Each panel is straight ahead of one ray, at x 0 and x 2, so hiding one ends just that
        // ray's hover.
        Canvas right = Panel(0f);
        Canvas left = Panel(2f);
        Settle();
        Assert.Equal(2, QV_LaserGate.UiHoverCount);

        right.gameObject.SetActive(false);
        Settle();
        Assert.Equal(1, QV_LaserGate.UiHoverCount);
        Assert.True(other.IsHoveringUI);

        left.gameObject.SetActive(false);
        Settle();
        Assert.Equal(0, QV_LaserGate.UiHoverCount);
    }

    // As the caster does for every charge: the hand's interactor goes off and comes back.
    [Fact]
    public void AHandSwitchedOffOnAPanelGivesItsHoverBackAndTakesItAgainWhenBack()
    {
        Panel(0f);
        Settle();
        // Only the interactor goes off; the gate stays enabled and has to drop its hover all the
        // same.
        hand.enabled = false;
        Settle();
        Assert.Equal(0, QV_LaserGate.UiHoverCount);
        Assert.False(Shown);

        hand.enabled = true;
        Settle();
        Assert.Equal(1, QV_LaserGate.UiHoverCount);
    }

    [Fact]
    public void ForcedOffTheRayStaysHiddenOnAPanelButItsHoverStillCounts()
    {
        // Forcing off affects what is seen, not what is counted. The hover therefore goes on
        // underneath, and lifting the force shows the ray at once, with no frame in between.
        gate.SetForceOff(true);
        Panel(0f);
        Settle();
        Assert.False(Shown);
        Assert.True(gate.IsHoveringUI);
        Assert.Equal(1, QV_LaserGate.UiHoverCount);

        gate.SetForceOff(false);
        Assert.True(Shown);
    }

    [Fact]
    public void AnEmptyHandOnAWeaponShowsTheRayGrabbingHidesItAndLettingGoShowsItAgain()
    {
        // Without a select action the open grip can't release the sword, so Select and Deselect
        // alone decide when it is held.
        hand.selectAction = null;
        GameObject sword = Grabbable(true);
        Step();
        Assert.Equal(1, gate.weaponHoverCount);
        Assert.True(Shown);

        hand.Select(sword.GetComponent<QV_GrabInteractable>()!);
        // Read without a Step: the ray has to change within the Select call, and below within
        // Deselect, while the weapon stays hovered.
        Assert.False(Shown);

        hand.Deselect();
        Assert.True(Shown);
        // A weapon shows the ray but must not add to the UI count.
        Assert.Equal(0, QV_LaserGate.UiHoverCount);
    }

    [Fact]
    public void HoveringAGrabbableThatIsNoWeaponShowsNothing()
    {
        Grabbable(false);
        Step();
        Assert.NotNull(hand.hoverTarget);
        Assert.Equal(0, gate.weaponHoverCount);
        Assert.False(Shown);
    }

    // Its components no longer answer a search once it is destroyed, so the exit must not depend on one.
    [Fact]
    public void AHoveredWeaponThatIsDestroyedTakesTheRayDownWithIt()
    {
        GameObject sword = Grabbable(true);
        Step();
        Assert.True(Shown);

        EngineObject.Destroy(sword);
        Step();
        Assert.Equal(0, gate.weaponHoverCount);
        Assert.False(Shown);
    }

    // The first weapon a ray leaves can come late in a match, so the exit's bookkeeping must have nothing left to make.
    [Fact]
    public void LeavingAWeaponMakesNoGarbage()
    {
        GameObject sword = Grabbable(true);
        Step();
        Assert.True(Shown);
        // Only the gate's own bookkeeping is measured: the beam's switch is taken once beforehand.
        line.enabled = false;
        beam.enabled = false;
        line.enabled = true;
        beam.enabled = true;

        // Moves the sword 3 m to the side, far more than its half width of 0.15, so the next frame
        // ends the hover.
        sword.transform.position = new Vector3(3f, 0f, 2f);
        // Read right before the Step and again right after it, with the assertions kept for later,
        // so that the test's own allocations stay out. The whole frame on this thread must
        // allocate 0 bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(hand.hoverTarget);
        Assert.Equal(0, gate.weaponHoverCount);
        Assert.False(Shown);
        Assert.Equal(0, allocated);
    }

    // Whatever the leave might make once per process would already be made if an earlier test left a weapon.
    [Fact]
    public void LeavingAWeaponMakesNoGarbageAsTheFirstLeaveOfItsProcess()
        => FreshAssemblies.Run<QV_LaserGateTests>(nameof(LeavingAWeaponMakesNoGarbage));

    [Fact]
    public void AnExitWithoutAnEnterChangesNoCount()
    {
        // The 3 stands for hovers held by other gates: this one takes the count to 4 and back to
        // 3.
        QV_LaserGate.UiHoverCount = 3;
        Canvas panel = Panel(0f);
        Settle();
        Assert.Equal(4, QV_LaserGate.UiHoverCount);
        panel.gameObject.SetActive(false);
        Settle();
        Assert.Equal(3, QV_LaserGate.UiHoverCount);

        // Nothing of this gate's is left to take off: a second exit must not eat another gate's share.
        gate.enabled = false;
        gate.enabled = true;
        Assert.Equal(3, QV_LaserGate.UiHoverCount);
    }

    [Theory]
    [InlineData(LoadSceneMode.Single, 0, false)]
    [InlineData(LoadSceneMode.Additive, 1, true)]
    public void ASingleSceneLoadGivesTheGatesShareBackAndAnAdditiveOneKeepsIt(LoadSceneMode mode, int count, bool shown)
    {
        SceneManager.Register("Other", static () => { });
        // Keeps the gate alive through the single load, so its share must be given back because of
        // the load and not because the gate was destroyed.
        EngineObject.DontDestroyOnLoad(gate.gameObject);
        Panel(0f);
        Settle();

        SceneManager.LoadScene("Other", mode);

        // Read directly after the load, without a Step, so the count has to be right by the time
        // LoadScene returns.
        Assert.Equal(count, QV_LaserGate.UiHoverCount);
        Assert.Equal(count, gate.localUiHoverCount);
        Assert.Equal(shown, Shown);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    public void DisablingAGateOnAPanelTakesOnlyItsShareAndNeverGoesBelowZero(int before, int after)
    {
        Panel(0f);
        Settle();
        // Overwritten after the gate has added its one hover. Of 3, two then belong to others and
        // remain; of 1, nothing is left.
        QV_LaserGate.UiHoverCount = before;

        gate.enabled = false;

        Assert.Equal(after, QV_LaserGate.UiHoverCount);
        Assert.Equal(0, gate.localUiHoverCount);
    }
}
