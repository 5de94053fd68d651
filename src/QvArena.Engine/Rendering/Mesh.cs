using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;

namespace QvArena.Engine.Rendering;

/// <summary>Triangle geometry in an object's local space: vertices with optional normals, uvs and colours, and an index list.</summary>
/// <remarks>
/// Front faces wind clockwise seen from the side they face, in the engine's left-handed space; put another
/// way, cross(b - a, c - a) of a triangle (a, b, c) points out of its front. The array properties hand out
/// and take copies, like the engine the game was written for, so that every change goes through a setter
/// and bumps <see cref="version"/>; a renderer re-uploads a mesh whose version moved. The read-only spans
/// give the data without copying, for drawing.
/// </remarks>
public sealed partial class Mesh : EngineObject
{
    Vector3[] vertexArray = [];
    Vector3[] normalArray = [];
    Vector2[] uvArray = [];
    Color[] colorArray = [];
    int[] triangleArray = [];
    Bounds localBounds;

    public Mesh()
    {
        name = "Mesh";
    }

    /// <summary>Bumped on every change of the geometry, so that a drawing backend knows when to upload again.</summary>
    public int version { get; private set; }

    /// <summary>The local bounding box; setting vertices recomputes it.</summary>
    public Bounds bounds
    {
        get => localBounds;
        set => localBounds = value;
    }

    public int vertexCount => vertexArray.Length;

    public Vector3[] vertices
    {
        get => (Vector3[])vertexArray.Clone();
        set
        {
            vertexArray = Copy(value);
            RecalculateBounds();
            Changed();
        }
    }

    /// <summary>One per vertex, or empty.</summary>
    public Vector3[] normals
    {
        get => (Vector3[])normalArray.Clone();
        set { normalArray = Copy(value); Changed(); }
    }

    /// <summary>Texture coordinates, one per vertex, or empty; (0, 0) is the bottom left of a texture.</summary>
    public Vector2[] uv
    {
        get => (Vector2[])uvArray.Clone();
        set { uvArray = Copy(value); Changed(); }
    }

    /// <summary>Vertex colours, one per vertex, or empty.</summary>
    public Color[] colors
    {
        get => (Color[])colorArray.Clone();
        set { colorArray = Copy(value); Changed(); }
    }

    /// <summary>Three vertex indices per triangle; a list with an index out of range is refused with an error.</summary>
    public int[] triangles
    {
        get => (int[])triangleArray.Clone();
        set => SetTriangles(value, 0);
    }

    public ReadOnlySpan<Vector3> vertexData => vertexArray;

    public ReadOnlySpan<Vector3> normalData => normalArray;

    public ReadOnlySpan<Vector2> uvData => uvArray;

    public ReadOnlySpan<Color> colorData => colorArray;

    public ReadOnlySpan<int> triangleData => triangleArray;

    public void SetVertices(List<Vector3> values) => vertices = values.ToArray();

    public void SetNormals(List<Vector3> values) => normals = values.ToArray();

    public void SetColors(List<Color> values) => colors = values.ToArray();

    /// <summary>Sets the texture coordinates; only channel 0 is kept.</summary>
    public void SetUVs(int channel, List<Vector2> values)
    {
        if (channel == 0)
            uv = values.ToArray();
    }

    /// <summary>Sets the index list; only one sub-mesh (0) exists.</summary>
    public void SetTriangles(List<int> values, int submesh) => SetTriangles(values.ToArray(), submesh);

    /// <summary>Sets the index list; only one sub-mesh (0) exists.</summary>
    public void SetTriangles(int[] values, int submesh)
    {
        if (values.Length % 3 != 0)
        {
            Log.Error("Mesh '" + name + "': the triangle list length " + values.Length + " is not a multiple of 3.");
            return;
        }
        for (int i = 0; i < values.Length; i++)
        {
            if ((uint)values[i] >= (uint)vertexArray.Length)
            {
                Log.Error("Mesh '" + name + "': triangle index " + values[i] + " is out of range of " + vertexArray.Length + " vertices.");
                return;
            }
        }
        triangleArray = Copy(values);
        Changed();
    }

    /// <summary>Empties every array.</summary>
    public void Clear()
    {
        vertexArray = [];
        normalArray = [];
        uvArray = [];
        colorArray = [];
        triangleArray = [];
        localBounds = default;
        Changed();
    }

    /// <summary>Sets each vertex normal to the area-weighted average of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        var result = new Vector3[vertexArray.Length];
        for (int t = 0; t + 2 < triangleArray.Length; t += 3)
        {
            int i0 = triangleArray[t], i1 = triangleArray[t + 1], i2 = triangleArray[t + 2];
            Vector3 a = vertexArray[i0];
            // The cross product's length is twice the area, which weights large faces more.
            Vector3 face = Vector3.Cross(vertexArray[i1] - a, vertexArray[i2] - a);
            result[i0] += face;
            result[i1] += face;
            result[i2] += face;
        }
        for (int i = 0; i < result.Length; i++)
        {
            float length = result[i].Length();
            result[i] = length > 1e-12f ? result[i] / length : Vector3.UnitY;
        }
        normalArray = result;
        Changed();
    }

    /// <summary>Fits <see cref="bounds"/> to the vertices (an empty box at the origin when there are none).</summary>
    public void RecalculateBounds()
    {
        if (vertexArray.Length == 0)
        {
            localBounds = default;
            return;
        }
        Vector3 lo = vertexArray[0], hi = vertexArray[0];
        for (int i = 1; i < vertexArray.Length; i++)
        {
            lo = Vector3.Min(lo, vertexArray[i]);
            hi = Vector3.Max(hi, vertexArray[i]);
        }
        localBounds.SetMinMax(lo, hi);
    }

    /// <summary>A deep copy, named after the original.</summary>
    public Mesh Copy()
    {
        return new Mesh
        {
            name = name,
            vertexArray = Copy(vertexArray),
            normalArray = Copy(normalArray),
            uvArray = Copy(uvArray),
            colorArray = Copy(colorArray),
            triangleArray = Copy(triangleArray),
            localBounds = localBounds,
        };
    }

    void Changed() => version++;

    static T[] Copy<T>(T[]? source) => source is null || source.Length == 0 ? [] : (T[])source.Clone();

    internal void SetRaw(Vector3[] v, Vector3[] n, Vector2[] t, int[] tris)
    {
        vertexArray = v;
        normalArray = n;
        uvArray = t;
        triangleArray = tris;
        RecalculateBounds();
        Changed();
    }
}
