using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Maths;
using QvArena.Tests.Engine.Maths;

namespace QvArena.Tests.Engine.Animation;

public class AnimationClipTests
{
    // Keys: 0 s at 0 degrees, 1 s at 90, 2 s at 180 (yaw); slerp between them is linear in angle.
    static AnimationClip Turn(bool loop)
    {
        var clip = new AnimationClip("Turn") { isLooping = loop };
        clip.SetRotationCurve("Hips/Spine",
            (2f, Quaternion.Euler(0f, 180f, 0f)),
            (0f, Quaternion.Identity),
            (1f, Quaternion.Euler(0f, 90f, 0f)));
        return clip;
    }

    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 0.5f, 45f)]
    [InlineData(false, 1f, 90f)]
    [InlineData(false, 1.25f, 112.5f)]
    [InlineData(false, 2f, 180f)]
    [InlineData(false, -1f, 0f)]      // before the first key the first holds
    [InlineData(false, 3.5f, 180f)]   // a clip that does not loop holds its end
    [InlineData(true, 2.5f, 45f)]     // a looping clip wraps past its end...
    [InlineData(true, -0.5f, 135f)]   // ...and before its start
    [InlineData(true, 4.25f, 22.5f)]
    public void SamplingSlerpsBetweenKeysAndWrapsOnlyWhenLooping(bool loop, float time, float expectedYaw)
    {
        AnimationClip clip = Turn(loop);

        Assert.Equal(2f, clip.length);
        Assert.True(clip.TrySampleRotation("Hips/Spine", time, out Quaternion q));
        MathAssert.SameRotation(Quaternion.Euler(0f, expectedYaw, 0f), q, 1e-2f);
        Assert.False(clip.TrySampleRotation("Hips", time, out _));
    }
}
