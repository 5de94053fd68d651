using System.Numerics;
using Raylib_cs;

namespace QvArena.Desktop.Rendering;

/// <summary>A sphere of vertex colours around the camera: a deep sky overhead, a pale band at the horizon and a dim haze below it.</summary>
/// <remarks>
/// The dome is drawn first, without writing depth, so everything in the world covers it whatever its size; it only has
/// to sit inside the far plane. Its rings crowd around the horizon so that the band stays sharp where the eye looks.
/// </remarks>
internal sealed class SkyDome : IDisposable
{
    const int Segments = 32;

    // Elevations of the rings in degrees, from straight down to straight up.
    static readonly float[] Elevations = [-90f, -30f, -8f, -2f, 0f, 3f, 12f, 35f, 65f, 90f];

    static readonly Color Zenith = new(62, 116, 196, 255);
    static readonly Color HighSky = new(104, 156, 222, 255);
    static readonly Color Horizon = new(214, 226, 236, 255);
    static readonly Color Haze = new(150, 150, 152, 255);
    static readonly Color Below = new(70, 68, 66, 255);

    Mesh mesh;
    bool uploaded;

    /// <summary>Draws the dome around a Raylib-space eye point, radius inside the far plane, with an unlit white surface.</summary>
    public void Draw(Vector3 eye, float radius, Raylib_cs.Material surface)
    {
        if (!uploaded)
            Upload();
        Matrix4x4 placement = Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye));
        Rlgl.DisableDepthMask();
        // The camera is inside the sphere: its inner faces are the ones to see.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh, surface, placement);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The colour of the sky at an elevation in degrees.</summary>
    public static Color ColorAt(float elevation)
    {
        if (elevation >= 35f)
            return Lerp(HighSky, Zenith, (elevation - 35f) / 55f);
        if (elevation >= 3f)
            return Lerp(Horizon, HighSky, (elevation - 3f) / 32f);
        if (elevation >= 0f)
            return Horizon;
        if (elevation >= -8f)
            return Lerp(Haze, Horizon, (elevation + 8f) / 8f);
        return Lerp(Below, Haze, Math.Clamp((elevation + 30f) / 22f, 0f, 1f));
    }

    static Color Lerp(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)255);

    unsafe void Upload()
    {
        int rings = Elevations.Length;
        int columns = Segments + 1;
        mesh = new Mesh(rings * columns, (rings - 1) * Segments * 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        Span<Vector3> positions = mesh.VerticesAs<Vector3>();
        Span<Vector3> normals = mesh.NormalsAs<Vector3>();
        Span<Color> colors = mesh.ColorsAs<Color>();
        for (int r = 0; r < rings; r++)
        {
            float elevation = Elevations[r] * MathF.PI / 180f;
            Color c = ColorAt(Elevations[r]);
            for (int s = 0; s < columns; s++)
            {
                float azimuth = s * 2f * MathF.PI / Segments;
                var p = new Vector3(MathF.Cos(elevation) * MathF.Cos(azimuth), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Sin(azimuth));
                int i = r * columns + s;
                positions[i] = p;
                normals[i] = -p;
                colors[i] = c;
            }
        }
        Span<ushort> indices = mesh.IndicesAs<ushort>();
        int k = 0;
        for (int r = 0; r + 1 < rings; r++)
        {
            for (int s = 0; s < Segments; s++)
            {
                ushort a = (ushort)(r * columns + s);
                ushort b = (ushort)(a + 1);
                ushort c = (ushort)(a + columns);
                ushort d = (ushort)(c + 1);
                indices[k++] = a;
                indices[k++] = c;
                indices[k++] = b;
                indices[k++] = b;
                indices[k++] = c;
                indices[k++] = d;
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        uploaded = true;
    }

    public void Dispose()
    {
        if (uploaded)
            Raylib.UnloadMesh(mesh);
        uploaded = false;
    }
}
