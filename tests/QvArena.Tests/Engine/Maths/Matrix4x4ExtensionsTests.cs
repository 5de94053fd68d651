/*
 * Checks a matrix built by TRS against the same scale, rotation and move applied one by one to a
 * few points.
 */
using System.Numerics;
using QvArena.Engine.Maths;

namespace QvArena.Tests.Engine.Maths;

public class Matrix4x4ExtensionsTests
{
    public static TheoryData<Vector3> Points => new()
    {
        Vector3.Zero,
        Vector3.right,
        Vector3.forward,
        new Vector3(-1f, 2f, 0.5f),
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void TRSScalesThenRotatesThenMoves(Vector3 point)
    {
        // The uneven scale and the turn about three axes make a different order of steps give a
        // different result.
        var position = new Vector3(5f, -1f, 2f);
        Quaternion rotation = Quaternion.Euler(20f, 90f, -35f);
        var scale = new Vector3(2f, 3f, 4f);

        Matrix4x4 m = Matrix4x4.TRS(position, rotation, scale);

        MathAssert.Close(position + rotation * (point * scale), m.MultiplyPoint(point), 1e-5f);
        // A direction is scaled and rotated but not moved, so position is left out.
        MathAssert.Close(rotation * (point * scale), m.MultiplyVector(point), 1e-5f);
    }
}
