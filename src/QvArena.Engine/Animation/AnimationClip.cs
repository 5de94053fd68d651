using System.Numerics;
using QvArena.Engine.Maths;

namespace QvArena.Engine.Animation;

/// <summary>A named animation clip of a given length in seconds.</summary>
/// <remarks>
/// A clip holds key-framed local rotations (and, where wanted, local positions, as for the hips) of bones named by
/// a path under the animator's object or by humanoid bone, which any humanoid avatar maps to its own model. Rotations
/// between keys are slerped, positions lerped; before the first key and after the last the end key holds. Keys are
/// set in code by content with <see cref="SetRotationCurve(string, ValueTuple{float, Quaternion}[])"/>.
/// </remarks>
public sealed class AnimationClip
{
    readonly List<ClipCurve> curveList = new();

    public AnimationClip(string name, float length)
    {
        this.name = name;
        this.length = length;
    }

    /// <summary>A clip whose length grows to its last key.</summary>
    public AnimationClip(string name) : this(name, 0f)
    {
    }

    public string name;

    /// <summary>Length in seconds; setting a curve with a later key lengthens it.</summary>
    public float length;

    /// <summary>Whether the clip wraps around at its end instead of holding its last pose.</summary>
    public bool isLooping;

    /// <summary>True when the clip has at least one curve.</summary>
    public bool hasCurves => curveList.Count > 0;

    /// <summary>Sets (or replaces) the local rotation keys of the bone at a path of names under the animator's object.</summary>
    public void SetRotationCurve(string bonePath, params (float time, Quaternion rotation)[] keys)
        => SetRotations(bonePath, HumanBodyBones.LastBone, keys);

    /// <summary>Sets (or replaces) the local rotation keys of a humanoid bone, found through the animator's avatar.</summary>
    public void SetRotationCurve(HumanBodyBones bone, params (float time, Quaternion rotation)[] keys)
        => SetRotations(null, bone, keys);

    /// <summary>Sets (or replaces) the local position keys of the bone at a path (the hips, usually).</summary>
    public void SetPositionCurve(string bonePath, params (float time, Vector3 position)[] keys)
        => SetPositions(bonePath, HumanBodyBones.LastBone, keys);

    /// <summary>Sets (or replaces) the local position keys of a humanoid bone.</summary>
    public void SetPositionCurve(HumanBodyBones bone, params (float time, Vector3 position)[] keys)
        => SetPositions(null, bone, keys);

    /// <summary>Removes every curve.</summary>
    public void ClearCurves()
    {
        curveList.Clear();
        version++;
    }

    /// <summary>The local rotation of a bone path at a time of the clip (wrapped when looping, held at the ends otherwise); false when the clip does not animate it.</summary>
    public bool TrySampleRotation(string bonePath, float time, out Quaternion rotation)
    {
        ClipCurve? c = Find(bonePath, HumanBodyBones.LastBone, false);
        rotation = c is null ? Quaternion.Identity : c.SampleRotation(WrapTime(time));
        return c is not null;
    }

    /// <summary>The local rotation of a humanoid bone at a time of the clip; false when the clip does not animate it.</summary>
    public bool TrySampleRotation(HumanBodyBones bone, float time, out Quaternion rotation)
    {
        ClipCurve? c = Find(null, bone, false);
        rotation = c is null ? Quaternion.Identity : c.SampleRotation(WrapTime(time));
        return c is not null;
    }

    public override string ToString() => name;

    /// <summary>Bumped on every change of the curves, so that animators re-bind the clip.</summary>
    internal int version;

    internal List<ClipCurve> Curves => curveList;

    /// <summary>Clip time for a playing time: wrapped into [0, length) when looping, else clamped to [0, length].</summary>
    internal float WrapTime(float t)
    {
        if (!(length > 0f))
            return 0f;
        return isLooping ? Mathf.Repeat(t, length) : Mathf.Clamp(t, 0f, length);
    }

    void SetRotations(string? path, HumanBodyBones bone, (float time, Quaternion rotation)[] keys)
    {
        if (keys.Length == 0)
        {
            Remove(path, bone, false);
            return;
        }
        var sorted = ((float time, Quaternion rotation)[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
        var times = new float[sorted.Length];
        var values = new Quaternion[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            times[i] = sorted[i].time;
            values[i] = sorted[i].rotation.normalized;
        }
        Put(new ClipCurve(path, bone, times, values, null));
    }

    void SetPositions(string? path, HumanBodyBones bone, (float time, Vector3 position)[] keys)
    {
        if (keys.Length == 0)
        {
            Remove(path, bone, true);
            return;
        }
        var sorted = ((float time, Vector3 position)[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
        var times = new float[sorted.Length];
        var values = new Vector3[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            times[i] = sorted[i].time;
            values[i] = sorted[i].position;
        }
        Put(new ClipCurve(path, bone, times, null, values));
    }

    void Put(ClipCurve curve)
    {
        Remove(curve.path, curve.bone, curve.IsPosition);
        curveList.Add(curve);
        float last = curve.times[^1];
        if (last > length)
            length = last;
        version++;
    }

    void Remove(string? path, HumanBodyBones bone, bool position)
    {
        for (int i = 0; i < curveList.Count; i++)
        {
            if (curveList[i].Names(path, bone, position))
            {
                curveList.RemoveAt(i);
                version++;
                return;
            }
        }
    }

    ClipCurve? Find(string? path, HumanBodyBones bone, bool position)
    {
        for (int i = 0; i < curveList.Count; i++)
        {
            if (curveList[i].Names(path, bone, position))
                return curveList[i];
        }
        return null;
    }
}
