using System.Numerics;
using Raylib_cs;

namespace QvArena.Desktop.Rendering;

/// <summary>A band of vertex colours around the camera: a pale glow along the horizon fading up into the sky's blue and down into a dim haze.</summary>
/// <remarks>
/// The sky above the band is the clear colour, <see cref="Above"/>, which the band's top edge matches, so that only the
/// few degrees around the horizon are drawn at all. On a software GL every shaded pixel costs and the sky is half the
/// picture; a clear is nearly free. The band is drawn after the opaque surfaces, testing depth but writing none, inside
/// the far plane, so it colours only what they leave uncovered, with a shader that does no more than pass the vertex
/// colour on.
/// </remarks>
internal sealed class SkyDome : IDisposable
{
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    const int Segments = 32;

    // Elevations of the rings in degrees, from the lowest to the highest; below and above the band is the clear colour.
    static readonly float[] Elevations = [-10f, -6f, -2f, 0f, 2f, 5f, 9f, 14f];

    /// <summary>The sky above the band (and under it, where no floor is): the colour to clear to.</summary>
    public static readonly Color Above = new(118, 166, 226, 255);

    static readonly Color Horizon = new(214, 226, 236, 255);
    static readonly Color Haze = new(150, 152, 158, 255);

    Mesh mesh;
    bool uploaded;
    Raylib_cs.Material material;
    bool hasMaterial;

    /// <summary>Draws the band around a Raylib-space eye point, radius inside the far plane, where nothing opaque was drawn.</summary>
    public void Draw(Vector3 eye, float radius)
    {
        if (!uploaded)
            Upload();
        if (!hasMaterial)
            LoadMaterial();
        Matrix4x4 placement = Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        // The camera is inside the band: its inner faces are the ones to see.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh, material, placement);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
    }

    void LoadMaterial()
    {
        material = Raylib.LoadMaterialDefault();
        Shader shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // Without the small shader the default one draws the same colours, only at a higher cost.
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
            material.Shader = shader;
        hasMaterial = true;
    }

    /// <summary>The colour of the band at an elevation in degrees.</summary>
    public static Color ColorAt(float elevation)
    {
        if (elevation >= 2f)
            return Lerp(Horizon, Above, MathF.Min(1f, (elevation - 2f) / 12f));
        if (elevation >= 0f)
            return Horizon;
        if (elevation >= -6f)
            return Lerp(Haze, Horizon, (elevation + 6f) / 6f);
        return Lerp(Above, Haze, (elevation + 10f) / 4f);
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
        if (hasMaterial && material.Shader.Id != Rlgl.GetShaderIdDefault())
            Raylib.UnloadShader(material.Shader);
        hasMaterial = false;
    }
}
