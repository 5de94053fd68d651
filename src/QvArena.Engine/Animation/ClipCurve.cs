using System.Numerics;
using QvArena.Engine.Maths;

namespace QvArena.Engine.Animation;

/// <summary>The keys of one animated value of a clip: local rotations (slerped) or local positions (lerped) of one bone.</summary>
internal sealed class ClipCurve
{
    public ClipCurve(string? path, HumanBodyBones bone, float[] times, Quaternion[]? rotations, Vector3[]? positions)
    {
        this.path = path;
        this.bone = bone;
        this.times = times;
        this.rotations = rotations;
        this.positions = positions;
    }

    /// <summary>Path of names under the animator's object, or null when the curve names a humanoid bone.</summary>
    public readonly string? path;

    /// <summary>The humanoid bone the curve drives when it has no path.</summary>
    public readonly HumanBodyBones bone;

    public readonly float[] times;

    public readonly Quaternion[]? rotations;

    public readonly Vector3[]? positions;

    public bool IsPosition => positions is not null;

    public bool Names(string? otherPath, HumanBodyBones otherBone, bool position)
        => IsPosition == position && (path is null ? otherPath is null && bone == otherBone : path == otherPath);

    // The key at or before t; -1 before the first key.
    int KeyBefore(float t)
    {
        int lo = 0, hi = times.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t)
            {
                found = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return found;
    }

    public Quaternion SampleRotation(float t)
    {
        Quaternion[] keys = rotations!;
        int i = KeyBefore(t);
        if (i < 0)
            return keys[0];
        if (i >= keys.Length - 1)
            return keys[^1];
        float span = times[i + 1] - times[i];
        float u = span > 0f ? (t - times[i]) / span : 1f;
        return Quaternion.SlerpUnclamped(keys[i], keys[i + 1], u);
    }

    public Vector3 SamplePosition(float t)
    {
        Vector3[] keys = positions!;
        int i = KeyBefore(t);
        if (i < 0)
            return keys[0];
        if (i >= keys.Length - 1)
            return keys[^1];
        float span = times[i + 1] - times[i];
        float u = span > 0f ? (t - times[i]) / span : 1f;
        return keys[i] + (keys[i + 1] - keys[i]) * u;
    }
}
