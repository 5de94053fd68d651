using System.Numerics;
using Raylib_cs;
using EngineCamera = QvArena.Engine.Rendering.Camera;
using EngineColor = QvArena.Engine.Rendering.Color;

namespace QvArena.Desktop.Rendering;

/// <summary>The one place where engine space (left-handed, z forward) turns into Raylib's (right-handed, z toward the viewer).</summary>
/// <remarks>
/// Mirroring z maps one space onto the other exactly. Mesh data stays in engine space: the mirror is folded
/// into every model matrix instead, and since a mirror turns clockwise fronts into counter-clockwise ones on
/// screen, <see cref="MeshCache"/> reverses each triangle's index order once, at upload. Anything else handed
/// to Raylib in world space (the camera, light directions, world-space UI) goes through <see cref="ToRaylib"/>.
/// Raylib's matrices take column vectors, so they are the transpose of the engine's row-vector matrices.
/// </remarks>
public static class RaylibSpace
{
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>An engine world point or direction in Raylib's world space.</summary>
    public static Vector3 ToRaylib(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>Raylib's model matrix for an engine local-to-world matrix (row-vector convention).</summary>
    public static Matrix4x4 ModelMatrix(Matrix4x4 engineLocalToWorld) => Matrix4x4.Transpose(engineLocalToWorld * MirrorZ);

    /// <summary>The Raylib camera that sees what an engine camera sees.</summary>
    public static Camera3D ToCamera3D(EngineCamera camera)
    {
        Vector3 position = camera.transform.position;
        Quaternion rotation = camera.transform.rotation;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        return new Camera3D
        {
            Position = ToRaylib(position),
            Target = ToRaylib(position + forward),
            Up = ToRaylib(up),
            FovY = camera.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    /// <summary>An engine colour as Raylib bytes, each channel clamped to [0, 1].</summary>
    public static Color ToRaylib(EngineColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
