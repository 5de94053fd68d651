/*
 * Checks how JQ_FrontOfCamera places an object once, a set distance ahead of the headset, at the
 * object's own height and facing back to the player. Each test poses the head, creates the
 * component on an inactive host through Add, steps frames and reads the object's place and turn.
 * The component waits for a head pose or for maxWait, then switches itself off; without a camera
 * or object it stays enabled.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Maths;
using QvArena.Engine.Rendering;
using QvArena.Game;
using QvArena.Tests.Engine.Maths;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public sealed class JQ_FrontOfCameraTests : EngineTest
{
    readonly Transform head;
    readonly Transform target;

    public JQ_FrontOfCameraTests()
    {
        var rig = new GameObject("XR Origin");
        var camera = new GameObject("Main Camera", rig.transform) { tag = "MainCamera" };
        camera.AddComponent<Camera>();
        head = camera.transform;
        head.localPosition = new Vector3(1f, 1.6f, 2f);
        target = new GameObject("Sign").transform;
        target.position = new Vector3(-3f, 0.75f, 0f);
        target.rotation = Quaternion.Euler(0f, 33f, 0f);
    }

    JQ_FrontOfCamera Add(Action<JQ_FrontOfCamera>? setup = null)
    {
        var host = new GameObject("Placer");
        host.SetActive(false);
        JQ_FrontOfCamera place = host.AddComponent<JQ_FrontOfCamera>();
        // Assigned before setup runs, so that a test can replace it, even with null.
        place.prefabToPlace = target;
        setup?.Invoke(place);
        host.SetActive(true);
        return place;
    }

    [Fact]
    public void TheObjectLandsInFrontOfTheCameraAtItsOwnHeightFacingThePlayer()
    {
        JQ_FrontOfCamera place = Add();
        Step();
        MathAssert.Close(new Vector3(-3f, 0.75f, 0f), target.position);
        Step();
        // The head stands at (1, 1.6, 2) and looks along +z; the default distance of 4 gives z = 2
        // + 4 = 6, while the height stays 0.75.
        MathAssert.Close(new Vector3(1f, 0.75f, 6f), target.position, 1e-4f);
        MathAssert.Close(Vector3.back, target.forward, 1e-4f);
        Assert.False(place.enabled);
    }

    /// <summary>
    /// Pitches of 90 and -90 leave no horizontal view, so the head's up direction serves. Looking
    /// straight up it points backwards: with a yaw of 180 that is +z, as the third row expects.
    /// </summary>
    [Theory]
    [InlineData(90f, 90f, 1f, 0f)]
    [InlineData(90f, 0f, 0f, 1f)]
    [InlineData(-90f, 180f, 0f, 1f)]
    [InlineData(30f, -90f, -1f, 0f)]
    public void TheDirectionIsTheHorizontalViewOrForAStraightDownViewTheTopOfTheHead(float pitch, float yaw, float dx, float dz)
    {
        head.localRotation = Quaternion.Euler(pitch, yaw, 0f);
        Add(p => p.distance = 2f);
        Step(2);
        var expected = new Vector3(1f + dx * 2f, 0.75f, 2f + dz * 2f);
        MathAssert.Close(expected, target.position, 1e-4f);
        MathAssert.Close(new Vector3(-dx, 0f, -dz), target.forward, 1e-4f);
    }

    [Fact]
    public void AtNoDistanceTheObjectKeepsItsTurn()
    {
        // At distance 0 the object stands level with the camera's spot on the floor plan, so there
        // is no direction to face and the old turn remains.
        Quaternion before = target.rotation;
        JQ_FrontOfCamera place = Add(p => p.distance = 0f);
        Step(2);
        MathAssert.Close(new Vector3(1f, 0.75f, 2f), target.position, 1e-4f);
        MathAssert.SameRotation(before, target.rotation);
        Assert.False(place.enabled);
    }

    [Fact]
    public void AHeadsetThatNeverReportsAPosePlacesAfterMaxWait()
    {
        // With the head at zero no pose counts as reported, so placing waits for the limit: not
        // yet at 0.45 s, done by 0.55 s.
        head.localPosition = Vector3.Zero;
        JQ_FrontOfCamera place = Add(p => p.maxWait = 0.5f);
        StepSeconds(0.45f);
        Assert.True(place.enabled);
        StepSeconds(0.1f);
        Assert.False(place.enabled);
        MathAssert.Close(new Vector3(0f, 0.75f, 4f), target.position, 1e-4f);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void WithoutACameraOrAnObjectNothingHappens(bool withCamera, bool withObject)
    {
        if (!withCamera)
            EngineObject.DestroyImmediate(head.gameObject);
        Vector3 before = target.position;
        JQ_FrontOfCamera place = Add(p => p.prefabToPlace = withObject ? target : null);
        // Two seconds give the wait ample time to end, yet no move and no error may follow.
        StepSeconds(2f);
        Assert.True(place.enabled);
        MathAssert.Close(before, target.position);
        Assert.DoesNotContain(logged, l => l.type is LogType.Exception or LogType.Error);
    }
}
