/*
 * Compiles a GLSL vertex and fragment pair through Raylib and feeds it the uniforms that Raylib
 * does not fill itself. TryLoad needs an open window, since it compiles on the GL context, and
 * only it constructs an instance, after the program has passed its check. SetLight and SetSurface
 * then write uniforms that stay in the program until overwritten, so both must run before the
 * draws that depend on them.
 */
using System.Numerics;
using QvArena.Engine.Diagnostics;
using Raylib_cs;

namespace QvArena.Desktop.Rendering;

/// <summary>The desktop's one surface shader: texture times colour times vertex colour, lit by one directional light and a sky-over-ground ambient, or unlit.</summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// Names such as mvp, matNormal and vertexPosition are the ones Raylib binds by itself;
    /// renaming one breaks that link. Tiling scales before it offsets: with texTiling (2, 2, 0.5,
    /// 0), the coordinate (0.25, 1) becomes (1, 2).
    /// </summary>
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 texTiling;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * texTiling.xy + texTiling.zw;
            fragColor = vertexColor;
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDirection points the way the light travels, hence the minus, and is not normalized
    /// here, so its length would scale the diffuse term. The ambient weight is n.y * 0.5 + 0.5: 1
    /// facing up, 0.5 for a wall, 0 facing down. Back faces flip the normal, so both sides are lit.
    /// Light never changes alpha.
    /// </summary>
    const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 groundColor;
        uniform int lit;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (lit == 0)
            {
                finalColor = albedo;
                return;
            }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing)
                n = -n;
            float diffuse = max(dot(n, -lightDirection), 0.0);
            // Light from the sky above and bounced off the floor below: a side turned away from the sun keeps
            // its shape instead of going flat, and an underside stays darker than a top.
            vec3 ambient = mix(groundColor, ambientColor, n.y * 0.5 + 0.5);
            finalColor = vec4(albedo.rgb * (ambient + lightColor * diffuse), albedo.a);
        }
        """;

    /// <summary>
    /// Looked up once by name; a location of -1 means the program has no such active uniform, and
    /// Raylib then skips the write.
    /// </summary>
    readonly int tilingLoc;
    readonly int lightDirectionLoc;
    readonly int lightColorLoc;
    readonly int ambientLoc;
    readonly int groundLoc;
    readonly int litLoc;

    LitShader(Shader shader)
    {
        Shader = shader;
        tilingLoc = Raylib.GetShaderLocation(shader, "texTiling");
        lightDirectionLoc = Raylib.GetShaderLocation(shader, "lightDirection");
        lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(shader, "ambientColor");
        groundLoc = Raylib.GetShaderLocation(shader, "groundColor");
        litLoc = Raylib.GetShaderLocation(shader, "lit");
    }

    public Shader Shader { get; }

    /// <summary>Compiles the shader, or returns null (after a warning) when the GL driver refuses it.</summary>
    public static LitShader? TryLoad()
    {
        Shader shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // Raylib hands back its default shader when compiling fails, which still counts as valid,
        // so the id is compared too.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("The lighting shader did not compile; drawing unlit.");
            return null;
        }
        return new LitShader(shader);
    }

    /// <summary>Sets the light of the frame, directions in Raylib space: the sun, the ambient from above and the ambient from below.</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 skyAmbient, Vector3 groundAmbient)
    {
        Raylib.SetShaderValue(Shader, lightDirectionLoc, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColorLoc, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientLoc, skyAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, groundLoc, groundAmbient, ShaderUniformDataType.Vec3);
    }

    /// <summary>Sets what changes per material: lighting on or off and the main texture's scale (xy) and offset (zw).</summary>
    public void SetSurface(bool isLit, Vector4 tiling)
    {
        // GLSL receives the flag as an int, matching the lit == 0 test.
        Raylib.SetShaderValue(Shader, litLoc, isLit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, tilingLoc, tiling, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Must run before the window closes, while the GL context still exists.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
