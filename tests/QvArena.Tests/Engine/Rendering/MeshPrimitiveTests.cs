/*
 * Checks the geometry of the built-in primitive meshes and of a small mesh made by hand. The tests
 * read the vertex, normal and index arrays directly and recompute each triangle's facing from its
 * winding, so winding and stored normals are checked against each other. Bounds and the version
 * counter are checked alongside.
 */
using System.Numerics;
using QvArena.Engine.Rendering;
using QvArena.Tests.Engine.Maths;

namespace QvArena.Tests.Engine.Rendering;

public class MeshPrimitiveTests
{
    /// <summary>
    /// Taken from the enum itself, so a primitive type added later is tested without editing this
    /// list.
    /// </summary>
    public static TheoryData<PrimitiveType> AllTypes => new(Enum.GetValues<PrimitiveType>());

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void PrimitiveIsConsistentWithFrontsFacingAlongTheNormals(PrimitiveType type)
    {
        Mesh mesh = Mesh.GetPrimitive(type);
        ReadOnlySpan<Vector3> v = mesh.vertexData;
        ReadOnlySpan<Vector3> n = mesh.normalData;
        ReadOnlySpan<int> t = mesh.triangleData;

        Assert.True(v.Length > 0);
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, mesh.uvData.Length);
        // Indices come in threes, one triangle each; the loop below relies on this when it reads k
        // + 1 and k + 2.
        Assert.True(t.Length > 0 && t.Length % 3 == 0);
        foreach (int i in t)
            Assert.InRange(i, 0, v.Length - 1);
        foreach (Vector3 normal in n)
            MathAssert.Close(1f, normal.Length(), 1e-4f);

        for (int k = 0; k < t.Length; k += 3)
        {
            Vector3 a = v[t[k]], b = v[t[k + 1]], c = v[t[k + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area. A sliver with no area has
            // no facing, and the dot product below would be meaningless for it.
            Assert.True(face.Length() > 1e-7f, $"{type}: triangle {k / 3} has no area");
            // The front (the side cross(b - a, c - a) points to) must face where the vertex normals point.
            Vector3 average = n[t[k]] + n[t[k + 1]] + n[t[k + 2]];
            Assert.True(Vector3.Dot(face, average) > 0f, $"{type}: triangle {k / 3} faces away from its normals");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void PrimitiveBoundsAreCentredWithTheDocumentedSize(PrimitiveType type, float x, float y, float z)
    {
        Bounds b = Mesh.GetPrimitive(type).bounds;

        MathAssert.Close(Vector3.Zero, b.center, 1e-5f);
        MathAssert.Close(new Vector3(x, y, z), b.size, 1e-5f);
    }

    [Fact]
    public void ClosedPrimitivesEncloseTheirCentreWithEveryFrontFacingOut()
    {
        // Every front facing away from the centre, together with consistent winding, rules out inside-out patches.
        foreach (PrimitiveType type in new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder })
        {
            Mesh mesh = Mesh.GetPrimitive(type);
            ReadOnlySpan<Vector3> v = mesh.vertexData;
            ReadOnlySpan<int> t = mesh.triangleData;
            for (int k = 0; k < t.Length; k += 3)
            {
                Vector3 a = v[t[k]], b = v[t[k + 1]], c = v[t[k + 2]];
                Vector3 face = Vector3.Cross(b - a, c - a);
                // The corners' mean is a point on the triangle. A positive dot product puts the
                // origin behind the triangle's plane, so its front looks outward; this relies on
                // the mesh being centred on the origin.
                Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0f, $"{type}: triangle {k / 3} faces inward");
            }
        }
    }

    [Fact]
    public void RecalculatedNormalsFollowTheWindingAndChangesBumpTheVersion()
    {
        var mesh = new Mesh { vertices = [new(0f, 0f, 0f), new(0f, 0f, 1f), new(1f, 0f, 0f)] };
        // Read after the initializer has set the vertices, so the two further changes counted
        // below are the triangle assignment and the normal recalculation.
        int before = mesh.version;
        mesh.triangles = [0, 1, 2];
        mesh.RecalculateNormals();

        // (0,0,0) -> (0,0,1) -> (1,0,0) is clockwise seen from above in a left-handed space: the front faces up.
        foreach (Vector3 n in mesh.normalData)
            MathAssert.Close(Vector3.UnitY, n);
        // A lower bound lets one change raise the version by more than one.
        Assert.True(mesh.version >= before + 2);
        MathAssert.Close(new Vector3(1f, 0f, 1f), mesh.bounds.size);
    }
}
