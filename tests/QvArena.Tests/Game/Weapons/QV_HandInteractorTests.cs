/*
 * Tests how a hand finds, grabs, holds and releases objects. The constructor sets up one right
 * hand; each test puts objects in its way, works the scripted grip or calls Select, and reads the
 * state of both hand and object. Hovering and the grip are handled as frames run, so a Step has to
 * follow each such change, while a direct Select takes effect at once. Where order matters, Record
 * writes the hand's events into one shared list that is compared as text.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Input;
using QvArena.Engine.Maths;
using QvArena.Engine.Physics;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

// A right hand at the origin pointing along +z, with its grip as the select button.
public sealed class QV_HandInteractorTests : MatchCoreTest
{
    readonly ScriptedXRRig xr = new();
    readonly QV_HandInteractor hand;
    readonly List<string> events = new();

    public QV_HandInteractorTests()
    {
        xr.Connect();
        hand = Interactor("Right Hand", Vector3.Zero, "RightHand");
        Step();
    }

    /// <summary>
    /// The object stays inactive until its fields are set, so that the interactor first comes alive
    /// with its select action in place. The role goes into the binding: "LeftHand" gives
    /// "&lt;XRController&gt;{LeftHand}/gripButton", which ties each hand to its own controller.
    /// </summary>
    static QV_HandInteractor Interactor(string name, Vector3 at, string role)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.position = at;
        QV_HandInteractor interactor = go.AddComponent<QV_HandInteractor>();
        interactor.enableUIInteraction = false;
        interactor.selectAction = InputActionReference.Create(
            new InputAction(name + " Grab", InputActionType.Button, "<XRController>{" + role + "}/gripButton"));
        go.SetActive(true);
        return interactor;
    }

    /// <summary>
    /// A box reaching 0.1 m to each side of its position. Gravity is off so that it stays where the
    /// test put it, however many frames pass.
    /// </summary>
    static QV_GrabInteractable Grabbable(string name, Vector3 at, bool solid = true)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(0.2f, 0.2f, 0.2f);
        box.isTrigger = !solid;
        go.AddComponent<Rigidbody>().useGravity = false;
        return go.AddComponent<QV_GrabInteractable>();
    }

    /// <summary>
    /// Only what happens after this call is recorded. The prefix tells two hands apart in the one
    /// list, which keeps the order between them.
    /// </summary>
    void Record(QV_HandInteractor interactor, string who)
    {
        interactor.hoverEntered += i => events.Add(who + " hover+ " + i.name);
        interactor.hoverExited += i => events.Add(who + " hover- " + i.name);
        interactor.selectEntered += i => events.Add(who + " select+ " + i.name);
        interactor.selectExited += i => events.Add(who + " select- " + i.name);
    }

    /// <summary>
    /// The box reaches 0.1 m each way, so the one at x 1 starts 0.9 m beside the ray, and the one
    /// at z -0.15 ends 0.05 m behind the hand, where it has to be found by touch and not by
    /// pointing.
    /// </summary>
    [Theory]
    [InlineData("on the ray, 3 m ahead", 0f, 0f, 3f, true)]
    [InlineData("beyond the ray's length", 0f, 0f, 10.5f, false)]
    [InlineData("beside the ray", 1f, 0f, 3f, false)]
    [InlineData("touching the hand from behind", 0f, 0f, -0.15f, true)]
    public void TheHandHoversWhatItPointsAtOrTouches(string name, float x, float y, float z, bool hovered)
    {
        // The name only labels the case in the test output; the discard marks it as unused on
        // purpose.
        _ = name;
        QV_GrabInteractable target = Grabbable("Target", new Vector3(x, y, z));
        Step();
        Assert.Equal(hovered ? target : null, hand.hoverTarget);
        Assert.Equal(hovered ? 1 : 0, target.hoverCount);
    }

    [Fact]
    public void ASolidObjectInFrontHidesAGrabbableBehindItButATriggerDoesNot()
    {
        QV_GrabInteractable target = Grabbable("Target", new Vector3(0f, 0f, 3f));
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 0f, 1.5f);
        BoxCollider box = wall.AddComponent<BoxCollider>();
        // The wall is 0.1 m thick around z 1.5, so its near face is at 1.45; the expected 1.4
        // leaves 0.05 for the sphere's radius.
        box.size = new Vector3(1f, 1f, 0.1f);
        Step();
        Assert.Null(hand.hoverTarget);
        // The swept sphere's centre stops a radius short of the wall.
        Assert.Equal(1.4f, hand.rayHitDistance, 3);

        box.isTrigger = true;
        Step();
        Assert.Equal(target, hand.hoverTarget);
    }

    [Fact]
    public void AGripPressSelectsTheHoveredObjectHoldingKeepsItAndLettingGoReleasesIt()
    {
        QV_GrabInteractable target = Grabbable("Target", new Vector3(0f, 0f, 2f));
        Record(hand, "R");
        Step();

        xr.right.SetGrip(1f);
        Step();
        Assert.True(hand.hasSelection);
        Assert.Equal(target, hand.selection);
        Assert.Equal(hand, target.selectingInteractor);

        Step(5);
        Assert.True(target.isSelected);

        xr.right.SetGrip(0f);
        Step();
        Assert.False(hand.hasSelection);
        Assert.False(target.isSelected);
        // The whole list is compared, so it also shows that holding raises no second select and
        // that neither grabbing nor letting go ends the hover.
        Assert.Equal(new[] { "R hover+ Target", "R select+ Target", "R select- Target" }, events);
    }

    // A weapon that breaks in the hand comes back 3 s later as a new copy somewhere else: the hand, its grip still
    // closed, must hold and hover nothing, and the copy must stay where it was placed.
    [Fact]
    public void AWeaponThatBrokeInTheHandAndCameBackElsewhereIsNeitherHeldNorHovered()
    {
        GameObject template = GameObject.CreateTemplate("Sword");
        // With recycling on, the next Instantiate returns the destroyed copy itself. This is what
        // makes the case hard: a reference the hand had kept would point to a live object again.
        template.recycleCopies = true;
        template.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        template.AddComponent<Rigidbody>().useGravity = false;
        template.AddComponent<QV_GrabInteractable>();
        GameObject sword = EngineObject.Instantiate(template, new Vector3(0f, 0f, 2f), Quaternion.Identity);
        Step();
        xr.right.SetGrip(1f);
        Step();
        Assert.Same(sword.GetComponent<QV_GrabInteractable>(), hand.selection);

        EngineObject.Destroy(sword);
        StepSeconds(3.2f);
        GameObject back = EngineObject.Instantiate(template, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        // Makes sure the copy really was recycled; with a fresh object the checks below would
        // prove little.
        Assert.Same(sword, back);
        Step(3);

        Assert.Null(hand.selection);
        Assert.False(hand.hasSelection);
        Assert.Null(hand.hoverTarget);
        QV_GrabInteractable grab = back.GetComponent<QV_GrabInteractable>()!;
        Assert.False(grab.isSelected);
        Assert.Equal(0, grab.hoverCount);
        Assert.Equal(new Vector3(5f, 0f, 0f), back.transform.position);
    }

    [Fact]
    public void AGripAlreadyHeldWhenTheRayReachesAnObjectDoesNotGrabIt()
    {
        // The press happens while nothing is hovered. A grab needs the press itself to fall on a
        // hovered object, so a grip that is merely still closed must not count.
        xr.right.SetGrip(1f);
        Step();
        QV_GrabInteractable target = Grabbable("Target", new Vector3(0f, 0f, 2f));
        Step(3);
        Assert.Equal(target, hand.hoverTarget);
        Assert.False(hand.hasSelection);
    }

    [Fact]
    public void WhileSelectedTheInteractableHoldsTheObjectAtTheAttachPointUntilItsTrackingIsSwitchedOff()
    {
        QV_GrabInteractable target = Grabbable("Target", new Vector3(0f, 0f, 2f));
        var attach = new GameObject("Attach", hand.transform);
        // Set off from the hand, so that following the attach point can be told from following the
        // hand itself.
        attach.transform.localPosition = new Vector3(0f, 0f, 0.1f);
        hand.attachTransform = attach.transform;
        // Held by code rather than by the grip.
        hand.selectAction = null;
        hand.Select(target);
        // Moved and turned after the grab: the attach point, 0.1 m ahead of a hand now facing +x,
        // lands at about (1.1, 1, 1).
        hand.transform.SetPositionAndRotation(new Vector3(1f, 1f, 1f), Quaternion.Euler(0f, 90f, 0f));
        Step();
        Assert.Equal(attach.transform.position, target.transform.position);
        Assert.Equal(attach.transform.rotation, target.transform.rotation);

        target.trackPosition = false;
        target.trackRotation = false;
        hand.transform.position = new Vector3(2f, 1f, 1f);
        Step();
        Assert.NotEqual(attach.transform.position, target.transform.position);
    }

    [Fact]
    public void AnotherHandTakesTheObjectOverAndTheFirstLetsGoBeforeTheSecondTakesHold()
    {
        QV_GrabInteractable target = Grabbable("Target", new Vector3(0f, 0f, 2f));
        // Stands beyond the object and points away from it, so its hold comes from the Select call
        // alone.
        QV_HandInteractor other = Interactor("Left Hand", new Vector3(0f, 0f, 4f), "LeftHand");
        Record(hand, "R");
        Record(other, "L");
        hand.Select(target);
        // Drops the first hand's own grab, leaving only the handover to compare.
        events.Clear();

        other.Select(target);

        Assert.Equal(new[] { "R select- Target", "L select+ Target" }, events);
        Assert.False(hand.hasSelection);
        Assert.True(other.hasSelection);
        Assert.Equal(other, target.selectingInteractor);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADisabledHandOrAGoneObjectEndsTheHoverAndTheSelection(bool destroyObject)
    {
        QV_GrabInteractable target = Grabbable("Target", new Vector3(0f, 0f, 2f));
        // With no select action, the open grip can't end the selection in the next Step, so the
        // exits must come from the disabling or the destruction.
        hand.selectAction = null;
        Step();
        hand.Select(target);
        // Hooked up after the grab so that the list holds only the exits. Their order is left
        // open, since each is looked for by itself.
        Record(hand, "R");

        if (destroyObject)
            EngineObject.Destroy(target.gameObject);
        else
            hand.enabled = false;
        Step();

        Assert.False(hand.hasSelection);
        Assert.Null(hand.hoverTarget);
        Assert.Contains("R select- Target", events);
        Assert.Contains("R hover- Target", events);
    }
}
