using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Rendering;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Rendering;

public class NearFadeTests : EngineTest
{
    // A rig with a camera at eye height, looking along +z, and a hand of its own just under the eye.
    readonly Transform eye;
    readonly Transform rig;

    public NearFadeTests()
    {
        rig = new GameObject("Rig").transform;
        eye = new GameObject("Eye", rig).transform;
        eye.localPosition = new Vector3(0f, 1.6f, 0f);
        eye.gameObject.AddComponent<Camera>();
    }

    static (MeshRenderer renderer, Mesh mesh) Box(Transform? parent, Vector3 position, Vector3 scale, Quaternion rotation)
    {
        GameObject box = GameObject.CreatePrimitive(PrimitiveType.Cube);
        if (parent is not null)
            box.transform.SetParent(parent, false);
        box.transform.SetPositionAndRotation(position, rotation);
        box.transform.localScale = scale;
        return (box.GetComponent<MeshRenderer>()!, box.GetComponent<MeshFilter>()!.sharedMesh!);
    }

    [Theory]
    // distance from the eye to the near face of a 0.2 m cube ahead, expected share shown
    [InlineData(2f, 1f)]
    [InlineData(0.3f, 1f)]
    [InlineData(0.21f, 0.5f)]
    [InlineData(0.12f, 0f)]
    [InlineData(0.05f, 0f)]
    [InlineData(-0.1f, 0f)]
    public void AMeshFadesFromThirtyCentimetresAndIsCutAtTwelve(float nearFace, float expected)
    {
        (MeshRenderer r, Mesh m) = Box(null, eye.position + new Vector3(0f, 0f, nearFace + 0.1f), new Vector3(0.2f), Quaternion.Identity);
        Assert.Equal(expected, NearFade.Factor(eye, r, m), 2);
    }

    [Fact]
    public void ALongLimbAtAnAngleIsMeasuredByItsOwnShapeNotItsWorldBox()
    {
        // A thin bar 1.2 m long, turned 45 degrees, passing 0.4 m beside the eye: its world box holds the eye.
        Vector3 beside = eye.position + new Vector3(0.4f / MathF.Sqrt(2f), 0f, -0.4f / MathF.Sqrt(2f));
        (MeshRenderer r, Mesh m) = Box(null, beside, new Vector3(0.05f, 0.05f, 1.2f), Quaternion.Euler(0f, 45f, 0f));
        Bounds world = r.bounds;
        Assert.True(world.Contains(eye.position), "the world box alone would cut it");
        Assert.Equal(1f, NearFade.Factor(eye, r, m));
    }

    [Fact]
    public void TheCamerasOwnRigIsNeverFaded()
    {
        (MeshRenderer hand, Mesh m) = Box(rig, eye.position + new Vector3(0f, -0.05f, 0.05f), new Vector3(0.1f), Quaternion.Identity);
        Assert.Equal(1f, NearFade.Factor(eye, hand, m));
        (MeshRenderer stranger, Mesh m2) = Box(null, eye.position + new Vector3(0f, -0.05f, 0.05f), new Vector3(0.1f), Quaternion.Identity);
        Assert.Equal(0f, NearFade.Factor(eye, stranger, m2));
    }
}
