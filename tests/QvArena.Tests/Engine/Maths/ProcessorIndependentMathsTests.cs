using System.Numerics;
using QvArena.Engine.Maths;

namespace QvArena.Tests.Engine.Maths;

/// <summary>Interpolation gives the same bits on every processor: one with a fused multiply-add and one without play the same match.</summary>
public class ProcessorIndependentLerpTests
{
    // Each case is one where a fused multiply-add rounds differently from a multiply and an add: a lerp that fused
    // somewhere would show here on a processor that has one (the test checks that each case still tells them apart).
    public static TheoryData<float, float, float> Parting => new()
    {
        { 0.1f, 0.2f, 0.3f },
        { 0.1f, 1.3f, 1f / 3f },
        { 0.1f, 2.5f, 0.37f },
        { 0.1f, 4.7171683f, 0.7f },
    };

    static float OneRoundingAtATime(float a, float b, float t)
    {
        float step = (b - a) * t;
        return a + step;
    }

    [Theory]
    [MemberData(nameof(Parting))]
    public void LerpsRoundEachStepOnTheirOwn(float a, float b, float t)
    {
        float expected = OneRoundingAtATime(a, b, t);
        float fused = MathF.FusedMultiplyAdd(b - a, t, a);
        Assert.True(BitConverter.SingleToInt32Bits(fused) != BitConverter.SingleToInt32Bits(expected), "the case does not tell fused from separate rounding");

        Vector3 v = Vector3.LerpUnclamped(new Vector3(a, b, a), new Vector3(b, a, a), t);
        Assert.Equal(expected, v.X);
        Assert.Equal(OneRoundingAtATime(b, a, t), v.Y);
        Assert.Equal(a, v.Z);
        Assert.Equal(expected, Vector3.LerpClamped(new Vector3(a), new Vector3(b), t).X);
        Assert.Equal(expected, Vector2.LerpUnclamped(new Vector2(a), new Vector2(b), t).X);
        Assert.Equal(expected, Vector2.LerpClamped(new Vector2(a), new Vector2(b), t).X);
    }

    [Theory]
    [MemberData(nameof(Parting))]
    public void LerpsStayPutWhereThereIsNothingToCross(float a, float b, float t)
    {
        // A value eased toward where it already is stays there, frame after frame, instead of trembling by a bit.
        Assert.Equal(new Vector3(a), Vector3.LerpUnclamped(new Vector3(a), new Vector3(a), t));
        Assert.Equal(new Vector2(b), Vector2.LerpUnclamped(new Vector2(b), new Vector2(b), t));
        Assert.Equal(new Vector3(a), Vector3.LerpUnclamped(new Vector3(a), new Vector3(b), 0f));
        Assert.Equal(new Vector3(a), Vector3.LerpClamped(new Vector3(a), new Vector3(b), -3f));
    }

    [Fact]
    public void QuaternionLerpNormalisesAlongTheShortestArcWithoutFusing()
    {
        Quaternion a = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, 1f, -0.2f)), 0.7f);
        Quaternion b = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(-0.5f, 0.4f, 0.9f)), 2.1f);
        Quaternion far = new(-b.X, -b.Y, -b.Z, -b.W);
        const float t = 0.37f;

        Quaternion q = Quaternion.LerpUnclamped(a, b, t);
        float x = a.X * (1f - t) + b.X * t, y = a.Y * (1f - t) + b.Y * t, z = a.Z * (1f - t) + b.Z * t, w = a.W * (1f - t) + b.W * t;
        float length = MathF.Sqrt(x * x + y * y + z * z + w * w);
        Assert.Equal(new Quaternion(x / length, y / length, z / length, w / length), q);
        // The same rotation written with the other sign blends the same way.
        Assert.Equal(q, Quaternion.LerpUnclamped(a, far, t));
        Assert.Equal(1f, q.Length(), 5);
        Assert.Equal(Quaternion.LerpUnclamped(a, b, 1f), Quaternion.LerpClamped(a, b, 4f));
    }
}

/// <summary>Points and directions through a matrix give the same bits on every processor (renderer boxes, which heights are measured by, go through here).</summary>
public class ProcessorIndependentMatrixTests
{
    public static TheoryData<Vector3, float> Points => new()
    {
        { new Vector3(0.1f, 0.2f, 0.3f), 0.7f },
        { new Vector3(4.7171683f, -2.2777777f, 0.9239514f), 2.1f },
        { new Vector3(-13.5f, 1.3f, 0.37f), -1.1f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void MatrixProductsRoundEachStepOnTheirOwn(Vector3 p, float angle)
    {
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(1.7f, -0.3f, 2.9f),
            Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, 1f, -0.2f)), angle), new Vector3(1.1f, 0.9f, 1.3f));

        float x = p.X * m.M11, y = p.Y * m.M21, z = p.Z * m.M31;
        float px = x + y + z + m.M41;
        float vx = x + y + z;
        x = p.X * m.M12; y = p.Y * m.M22; z = p.Z * m.M32;
        float py = x + y + z + m.M42;
        float vy = x + y + z;
        x = p.X * m.M13; y = p.Y * m.M23; z = p.Z * m.M33;
        float pz = x + y + z + m.M43;
        float vz = x + y + z;

        Assert.Equal(new Vector3(px, py, pz), m.MultiplyPoint(p));
        Assert.Equal(new Vector3(vx, vy, vz), m.MultiplyVector(p));
    }
}

/// <summary>The game and the engine interpolate only through the engine's own lerps, never System.Numerics' which fuse on some processors.</summary>
public class FusingLerpCallsTests
{
    static readonly System.Text.RegularExpressions.Regex FusingLerp =
        new(@"\b(Vector2|Vector3|Vector4|Quaternion)\.Lerp\(", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    [Theory]
    [InlineData("src/QvArena.Engine")]
    [InlineData("src/QvArena.Game")]
    public void NoSimulationCodeCallsAFusingLerp(string folder)
    {
        string root = RepositoryRoot();
        var found = new List<string>();
        foreach (string file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                continue;
            string[] lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                string code = lines[i].TrimStart();
                if (!code.StartsWith("//", StringComparison.Ordinal) && FusingLerp.IsMatch(code))
                    found.Add(Path.GetRelativePath(root, file) + ":" + (i + 1));
            }
        }
        Assert.True(found.Count == 0, "a lerp that may fuse (use LerpUnclamped or LerpClamped): " + string.Join(", ", found));
    }

    static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "QvArena.sln")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("no QvArena.sln above " + AppContext.BaseDirectory);
    }
}
