/*
 * Tests collider geometry and the layer name table. The shape tests compare ClosestPoint and world
 * bounds with hand-worked values for spheres, boxes and capsules, including scaled and rotated
 * objects. The layer tests look names up in both directions, combine them into bit masks and
 * register a new name through LayerMask's static methods.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Physics;

namespace QvArena.Tests.Engine.Physics;

public class ColliderTests : PhysicsTest
{
    /// <summary>
    /// Each row gives a shape, a query point and the expected answer. Inside points come back
    /// unchanged; outside points land on the surface. For the box with half extents 1, 0.5 and 0.5,
    /// (4, 4, 0.2) is clamped per axis to (1, 0.5, 0.2). The capsule's last row is inside its lower
    /// cap: (0.1, -0.9) lies about 0.41 from the cap centre at y = -0.5, less than the radius 0.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> ClosestPointCases => new()
    {
        // A unit sphere at (10, 0, 0) of radius 0.5, a 2 x 1 x 1 box at the origin, a y capsule at (0, 0, 10).
        { "sphere", new Vector3(10.2f, 0.1f, 0f), new Vector3(10.2f, 0.1f, 0f) },
        { "sphere", new Vector3(13f, 0f, 0f), new Vector3(10.5f, 0f, 0f) },
        { "box", new Vector3(0.5f, 0.2f, -0.1f), new Vector3(0.5f, 0.2f, -0.1f) },
        { "box", new Vector3(0f, 3f, 0f), new Vector3(0f, 0.5f, 0f) },
        { "box", new Vector3(4f, 4f, 0.2f), new Vector3(1f, 0.5f, 0.2f) },
        { "capsule", new Vector3(2f, 0.3f, 10f), new Vector3(0.5f, 0.3f, 10f) },
        { "capsule", new Vector3(0f, 5f, 10f), new Vector3(0f, 1f, 10f) },
        { "capsule", new Vector3(0.1f, -0.9f, 10f), new Vector3(0.1f, -0.9f, 10f) },
    };

    [Theory]
    [MemberData(nameof(ClosestPointCases))]
    public void ClosestPointIsThePointItselfInsideAndOnTheSurfaceOutside(string shape, Vector3 query, Vector3 expected)
    {
        Collider c = shape switch
        {
            "sphere" => Static<SphereCollider>("S", new Vector3(10f, 0f, 0f)),
            "box" => Static<BoxCollider>("B", Vector3.Zero),
            _ => Static<CapsuleCollider>("C", new Vector3(0f, 0f, 10f)),
        };
        // Only the box needs a size; the expected points for the sphere and the capsule rest on
        // their default dimensions.
        if (c is BoxCollider box)
            box.size = new Vector3(2f, 1f, 1f);

        Vector3 p = c.ClosestPoint(query);

        Assert.True(Vector3.Distance(expected, p) < 1e-4f, $"expected {expected}, got {p}");
    }

    [Fact]
    public void ShapesFollowTheRotationAndTheScaleOfTheirObject()
    {
        // The parent's scale multiplies the box's own axes before the child's rotation applies: 1
        // x 2 = 2 and 0.5 x 3 = 1.5. Scaling after the rotation would stretch other axes and give
        // world bounds of 1 x 3 x 1, so this test fixes which of the two rules colliders follow.
        var parent = new GameObject("Parent");
        parent.transform.localScale = new Vector3(2f, 3f, 1f);
        var child = new GameObject("Child", parent.transform);
        child.transform.localRotation = Quaternion.Euler(0f, 0f, 90f);
        BoxCollider box = child.AddComponent<BoxCollider>();
        box.size = new Vector3(1f, 0.5f, 1f);
        SphereCollider sphere = Static<SphereCollider>("Scaled", new Vector3(5f, 0f, 0f));
        sphere.transform.localScale = new Vector3(1f, -4f, 2f);

        // The box is 2 x 1.5 x 1 after the parent's scale; turned 90 degrees about z, its x and y swap in the world bounds.
        Vector3 size = box.bounds.size;
        Assert.Equal(1.5f, size.X, 3);
        Assert.Equal(2f, size.Y, 3);
        Assert.Equal(1f, size.Z, 3);
        // The radius grows with the largest scale axis, whatever its sign: 0.5 x 4.
        Assert.Equal(2f, sphere.bounds.extents.X, 3);
        Assert.True(Vector3.Distance(new Vector3(7f, 0f, 0f), sphere.ClosestPoint(new Vector3(9f, 0f, 0f))) < 1e-4f);
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("UI", 5)]
    [InlineData("Enemy_Body", 8)]
    [InlineData("Weapon_Props", 10)]
    [InlineData("mirror_layer", 11)]
    [InlineData("Enemies", -1)]
    [InlineData("", -1)]
    public void NameToLayerFindsTheNamedLayersAndGivesMinusOneOtherwise(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // An unknown name gives -1, which is no layer index, so the reverse lookup is made only
        // for names that were found.
        if (layer >= 0)
            Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void GetMaskSkipsUnknownNamesAndALayerNameCanBeSet()
    {
        // An unknown name must add no bit. Shifting by its -1 would set bit 31 in C#, because the
        // shift count is masked to five bits; the expected mask is just 256 + 512 = 768.
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("Enemy_Body", "nothing", "Player_Body"));
        LayerMask.SetLayerName(20, "Custom");
        Assert.Equal(20, LayerMask.NameToLayer("Custom"));
        LayerMask mask = LayerMask.GetMask("Custom");
        Assert.True(mask.Contains(20));
    }
}
