/*
 * Checks how renderers and cameras behave as components: world bounds under a parent's transform,
 * the list of live renderers, material copying, the choice of main camera, and the mapping between
 * screen and world. The registry and main-camera tests change enabled, activation and existence,
 * then read the static result at once, so these changes must take effect without a frame passing.
 * The projection tests pass a screen size of 1280 by 720, whose centre is (640, 360).
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Rendering;
using QvArena.Tests.Engine.Maths;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Rendering;

public class RendererAndCameraTests : EngineTest
{
    [Fact]
    public void RendererWorldBoundsFollowAScaledRotatedParent()
    {
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(10f, 0f, 0f);
        parent.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        parent.transform.localScale = new Vector3(2f, 3f, 1f);
        GameObject cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.transform.SetParent(parent.transform, false);
        cube.transform.localPosition = new Vector3(1f, 0f, 0f);
        // The child's long z side and the parent's unequal scales give each world axis a different
        // extent, so a swapped axis or a scale applied after the turn shows up in the size.
        cube.transform.localScale = new Vector3(1f, 1f, 4f);

        Bounds b = cube.GetComponent<MeshRenderer>()!.bounds;

        // Local x (scaled by 2) turns onto world -z, local z (4 x 1) onto world +x; y keeps its 3.
        MathAssert.Close(new Vector3(10f, 0f, -2f), b.center, 1e-4f);
        MathAssert.Close(new Vector3(4f, 3f, 2f), b.size, 1e-4f);
    }

    [Fact]
    public void RendererRegistryFollowsEnableActivationAndDestruction()
    {
        GameObject a = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        GameObject b = GameObject.CreatePrimitive(PrimitiveType.Cube);
        MeshRenderer ra = a.GetComponent<MeshRenderer>()!, rb = b.GetComponent<MeshRenderer>()!;
        // The comparison is ordered, so renderers are expected in the order they were created, and
        // none may be left over from elsewhere.
        Assert.Equal(new[] { ra, rb }, MeshRenderer.All);

        ra.enabled = false;
        b.SetActive(false);
        Assert.Empty(MeshRenderer.All);

        ra.enabled = true;
        EngineObject.Destroy(a);
        // The sphere was enabled again just before it was destroyed, so its absence is due to the
        // destruction; the cube is still missing because its object stays inactive.
        Assert.Empty(MeshRenderer.All);
    }

    [Fact]
    public void MaterialReadThroughTheRendererIsItsOwnCopy()
    {
        GameObject a = GameObject.CreatePrimitive(PrimitiveType.Cube);
        GameObject b = GameObject.CreatePrimitive(PrimitiveType.Cube);
        MeshRenderer ra = a.GetComponent<MeshRenderer>()!, rb = b.GetComponent<MeshRenderer>()!;
        // Reading sharedMaterial makes no copy, so both cubes still point at the same material
        // here.
        Assert.Same(ra.sharedMaterial, rb.sharedMaterial);

        ra.material.color = Color.red;

        // The first read of material replaces the renderer's shared material with its own copy, so
        // the colour shows through sharedMaterial too. Later reads return that same copy instead
        // of making another.
        Assert.Equal(Color.red, ra.sharedMaterial!.color);
        Assert.Equal(Color.white, rb.sharedMaterial!.color);
        Assert.Same(ra.material, ra.material);
    }

    /// <summary>
    /// The object is deactivated last, after the camera is added and set up, so an inactive camera
    /// has first been live and must drop out of the choice.
    /// </summary>
    static Camera MakeCamera(string tag, float depth, bool enabled = true, bool active = true)
    {
        var go = new GameObject("Camera " + tag + " " + depth) { tag = tag };
        Camera cam = go.AddComponent<Camera>();
        cam.depth = depth;
        cam.enabled = enabled;
        go.SetActive(active);
        return cam;
    }

    [Fact]
    public void MainCameraIsTheEnabledTaggedCameraOnAnActiveObjectOfLowestDepth()
    {
        Assert.Null(Camera.main);
        // The three cameras that must be passed over have the lowest depths, so if the tag,
        // enabled or active check were skipped, one of them would win.
        MakeCamera("Untagged", -5f);
        MakeCamera("MainCamera", -3f, enabled: false);
        MakeCamera("MainCamera", -2f, active: false);
        Camera later = MakeCamera("MainCamera", 4f);
        Camera low = MakeCamera("MainCamera", 1f);
        // Same depth as the camera made just before it; the earlier one must win the tie.
        Camera tie = MakeCamera("MainCamera", 1f);

        Assert.Same(low, Camera.main);

        EngineObject.Destroy(low.gameObject);
        Assert.Same(tie, Camera.main);

        tie.enabled = false;
        Assert.Same(later, Camera.main);
    }

    /// <summary>
    /// Pitch, yaw and roll in degrees: no turn, pitch with yaw, and all three together with
    /// negative angles.
    /// </summary>
    public static TheoryData<float, float, float> Poses => new()
    {
        { 0f, 0f, 0f },
        { 30f, 120f, 0f },
        { -45f, -70f, 20f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void RayThroughTheScreenCentreIsTheCameraForwardAndMapsBack(float pitch, float yaw, float roll)
    {
        Camera cam = MakeCamera("MainCamera", 0f);
        cam.transform.position = new Vector3(1f, 1.6f, -3f);
        cam.transform.rotation = Quaternion.Euler(pitch, yaw, roll);

        Ray ray = cam.ScreenPointToRay(new Vector2(640f, 360f), 1280, 720);

        MathAssert.Close(cam.transform.forward, ray.direction, 1e-5f);
        // Rays start on the near plane, not at the camera itself.
        MathAssert.Close(cam.transform.position + cam.transform.forward * cam.nearClipPlane, ray.origin, 1e-5f);

        // Any pixel's ray, followed out and projected back, lands on that pixel.
        Ray corner = cam.ScreenPointToRay(new Vector2(100f, 650f), 1280, 720);
        Vector3 back = cam.WorldToScreenPoint(corner.GetPoint(7f), 1280, 720);
        MathAssert.Close(new Vector2(100f, 650f), new Vector2(back.X, back.Y), 1e-2f);
        // A point behind the camera can project onto the same pixel, so the sign of the depth is
        // checked as well.
        Assert.True(back.Z > 0f);
    }

    [Fact]
    public void ScreenXGrowsTowardTheCameraRightAndYTowardItsUp()
    {
        Camera cam = MakeCamera("MainCamera", 0f);

        Vector3 right = cam.WorldToScreenPoint(new Vector3(1f, 0f, 5f), 1280, 720);
        Vector3 up = cam.WorldToScreenPoint(new Vector3(0f, 1f, 5f), 1280, 720);

        Assert.True(right.X > 640f);
        // The point is level with the camera, so it must stay on the middle row; screen y grows
        // upward from the bottom edge.
        MathAssert.Close(360f, right.Y, 1e-3f);
        Assert.True(up.Y > 360f);
        // The vertical field of view spans the height: tan(30 degrees) * 5 m up is the top edge.
        Vector3 top = cam.WorldToScreenPoint(new Vector3(0f, 5f * MathF.Tan(MathF.PI / 6f), 5f), 1280, 720);
        MathAssert.Close(720f, top.Y, 1e-2f);
    }
}
