using System.Numerics;

namespace QvArena.Engine.Rendering;

public sealed partial class Mesh
{
    const int RingSegments = 24;
    const int SphereRows = 16;
    const int CapsuleCapRows = 8;
    const int PlaneCells = 10;

    static readonly Mesh?[] primitives = new Mesh?[Enum.GetValues<PrimitiveType>().Length];

    /// <summary>The shared mesh of a built-in shape, built once; changing it changes every object that uses it.</summary>
    public static Mesh GetPrimitive(PrimitiveType type)
    {
        Mesh? mesh = primitives[(int)type];
        if (mesh is null || !mesh.IsAlive)
        {
            mesh = type switch
            {
                PrimitiveType.Cube => BuildCube(),
                PrimitiveType.Sphere => BuildSphere(),
                PrimitiveType.Capsule => BuildCapsule(),
                PrimitiveType.Cylinder => BuildCylinder(),
                PrimitiveType.Plane => BuildPlane(),
                _ => BuildQuad(),
            };
            mesh.name = type.ToString();
            primitives[(int)type] = mesh;
        }
        return mesh;
    }

    static Mesh BuildCube()
    {
        var v = new List<Vector3>(24);
        var n = new List<Vector3>(24);
        var t = new List<Vector2>(24);
        var tris = new List<int>(36);
        // Each face: its normal and two in-plane axes with cross(u, w) == normal.
        AddCubeFace(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, v, n, t, tris);
        AddCubeFace(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, v, n, t, tris);
        AddCubeFace(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, v, n, t, tris);
        AddCubeFace(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, v, n, t, tris);
        AddCubeFace(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, v, n, t, tris);
        AddCubeFace(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, v, n, t, tris);
        var mesh = new Mesh();
        mesh.SetRaw(v.ToArray(), n.ToArray(), t.ToArray(), tris.ToArray());
        return mesh;
    }

    static void AddCubeFace(Vector3 normal, Vector3 u, Vector3 w, List<Vector3> v, List<Vector3> n, List<Vector2> t, List<int> tris)
    {
        int first = v.Count;
        Vector3 c = normal * 0.5f;
        v.Add(c - u * 0.5f - w * 0.5f);
        v.Add(c + u * 0.5f - w * 0.5f);
        v.Add(c + u * 0.5f + w * 0.5f);
        v.Add(c - u * 0.5f + w * 0.5f);
        t.Add(new Vector2(0f, 0f));
        t.Add(new Vector2(1f, 0f));
        t.Add(new Vector2(1f, 1f));
        t.Add(new Vector2(0f, 1f));
        for (int i = 0; i < 4; i++)
            n.Add(normal);
        // With cross(u, w) == normal, the corners in the order above cross to the outside: front out.
        tris.Add(first); tris.Add(first + 1); tris.Add(first + 2);
        tris.Add(first); tris.Add(first + 2); tris.Add(first + 3);
    }

    static Mesh BuildSphere()
    {
        var profile = new List<ProfilePoint>(SphereRows + 1);
        for (int j = 0; j <= SphereRows; j++)
        {
            float phi = MathF.PI * j / SphereRows;
            float s = MathF.Sin(phi), c = MathF.Cos(phi);
            profile.Add(new ProfilePoint(j == 0 || j == SphereRows ? 0f : 0.5f * s, -0.5f * c, s, -c));
        }
        return Revolve(profile, null);
    }

    static Mesh BuildCapsule()
    {
        var profile = new List<ProfilePoint>(2 * CapsuleCapRows + 2);
        for (int j = 0; j <= CapsuleCapRows; j++)
        {
            float phi = 0.5f * MathF.PI * j / CapsuleCapRows;
            float s = MathF.Sin(phi), c = MathF.Cos(phi);
            profile.Add(new ProfilePoint(j == 0 ? 0f : 0.5f * s, -0.5f - 0.5f * c, s, -c));
        }
        for (int j = 0; j <= CapsuleCapRows; j++)
        {
            float phi = 0.5f * MathF.PI + 0.5f * MathF.PI * j / CapsuleCapRows;
            float s = MathF.Sin(phi), c = MathF.Cos(phi);
            profile.Add(new ProfilePoint(j == CapsuleCapRows ? 0f : 0.5f * s, 0.5f - 0.5f * c, s, -c));
        }
        return Revolve(profile, null);
    }

    static Mesh BuildCylinder()
    {
        var profile = new List<ProfilePoint>(2)
        {
            new(0.5f, -1f, 1f, 0f),
            new(0.5f, 1f, 1f, 0f),
        };
        return Revolve(profile, 1f);
    }

    /// <summary>One point of a profile curve in the (radius, y) half-plane, with its outward normal.</summary>
    readonly record struct ProfilePoint(float radius, float y, float normalRadius, float normalY);

    /// <summary>Sweeps a profile, listed from the bottom up, around the y axis; caps close it at ±capY when given.</summary>
    static Mesh Revolve(List<ProfilePoint> profile, float? capY)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<Vector2>();
        var tris = new List<int>();
        float yMin = profile[0].y, yMax = profile[^1].y;
        int columns = RingSegments + 1;
        for (int j = 0; j < profile.Count; j++)
        {
            ProfilePoint p = profile[j];
            for (int i = 0; i < columns; i++)
            {
                // Angle 0 is +z and it grows toward +x; the last column repeats the first for the texture seam.
                float angle = 2f * MathF.PI * i / RingSegments;
                float s = MathF.Sin(angle), c = MathF.Cos(angle);
                v.Add(new Vector3(p.radius * s, p.y, p.radius * c));
                n.Add(Vector3.Normalize(new Vector3(p.normalRadius * s, p.normalY, p.normalRadius * c)));
                t.Add(new Vector2((float)i / RingSegments, (p.y - yMin) / (yMax - yMin)));
            }
        }
        for (int j = 0; j + 1 < profile.Count; j++)
        {
            for (int i = 0; i < RingSegments; i++)
            {
                int a = j * columns + i, b = a + 1, c = a + columns + 1, d = a + columns;
                // Around the ring by angle, then up the profile, the surface's tangents cross to the outward
                // normal, so (a, b, c) has its front outside. A pole row collapses one of the two triangles.
                if (profile[j].radius > 0f)
                {
                    tris.Add(a); tris.Add(b); tris.Add(c);
                }
                if (profile[j + 1].radius > 0f)
                {
                    tris.Add(a); tris.Add(c); tris.Add(d);
                }
            }
        }
        if (capY is float h)
        {
            AddCap(v, n, t, tris, profile[^1].radius, h, true);
            AddCap(v, n, t, tris, profile[0].radius, -h, false);
        }
        var mesh = new Mesh();
        mesh.SetRaw(v.ToArray(), n.ToArray(), t.ToArray(), tris.ToArray());
        return mesh;
    }

    static void AddCap(List<Vector3> v, List<Vector3> n, List<Vector2> t, List<int> tris, float radius, float y, bool top)
    {
        Vector3 normal = top ? Vector3.UnitY : -Vector3.UnitY;
        int centre = v.Count;
        v.Add(new Vector3(0f, y, 0f));
        n.Add(normal);
        t.Add(new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= RingSegments; i++)
        {
            float angle = 2f * MathF.PI * i / RingSegments;
            float s = MathF.Sin(angle), c = MathF.Cos(angle);
            v.Add(new Vector3(radius * s, y, radius * c));
            n.Add(normal);
            t.Add(new Vector2(0.5f + 0.5f * s, 0.5f + 0.5f * c));
        }
        for (int i = 0; i < RingSegments; i++)
        {
            int r0 = centre + 1 + i, r1 = r0 + 1;
            // Growing angle turns from +z toward +x, which is clockwise seen from above.
            if (top)
            {
                tris.Add(centre); tris.Add(r0); tris.Add(r1);
            }
            else
            {
                tris.Add(centre); tris.Add(r1); tris.Add(r0);
            }
        }
    }

    static Mesh BuildPlane()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<Vector2>();
        var tris = new List<int>();
        int columns = PlaneCells + 1;
        for (int j = 0; j <= PlaneCells; j++)
        {
            for (int i = 0; i <= PlaneCells; i++)
            {
                float x = -5f + 10f * i / PlaneCells, z = -5f + 10f * j / PlaneCells;
                v.Add(new Vector3(x, 0f, z));
                n.Add(Vector3.UnitY);
                t.Add(new Vector2((float)i / PlaneCells, (float)j / PlaneCells));
            }
        }
        for (int j = 0; j < PlaneCells; j++)
        {
            for (int i = 0; i < PlaneCells; i++)
            {
                int a = j * columns + i, b = a + 1, c = a + columns + 1, d = a + columns;
                // x then z crosses to -y, so the quads run (a, c, b), (a, d, c) to face up.
                tris.Add(a); tris.Add(c); tris.Add(b);
                tris.Add(a); tris.Add(d); tris.Add(c);
            }
        }
        var mesh = new Mesh();
        mesh.SetRaw(v.ToArray(), n.ToArray(), t.ToArray(), tris.ToArray());
        return mesh;
    }

    static Mesh BuildQuad()
    {
        Vector3[] v =
        [
            new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f),
        ];
        Vector3[] n = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        Vector2[] t = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];
        // x then y crosses to +z, away from the face, hence the reversed order.
        int[] tris = [0, 2, 1, 0, 3, 2];
        var mesh = new Mesh();
        mesh.SetRaw(v, n, t, tris);
        return mesh;
    }
}
