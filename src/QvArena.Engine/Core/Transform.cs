using System.Numerics;
using QvArena.Engine.Maths;

namespace QvArena.Engine.Core;

/// <summary>Position, rotation and scale of a scene object, relative to its parent, with its children in order.</summary>
/// <remarks>
/// World values are cached and recomputed on demand. A change marks the transform and its descendants
/// dirty; a dirty transform's descendants are always dirty too, so marking stops at the first one that
/// already is. Scale composes per axis, as it does for the unskewed hierarchies the game builds.
/// </remarks>
public sealed class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;

    Vector3 worldPos;
    Quaternion worldRot = Quaternion.Identity;
    Vector3 worldScl = Vector3.One;
    bool dirty = true;

    internal Transform? parentTransform;
    internal readonly List<Transform> children = new();

    /// <summary>The parent, or null at the root.</summary>
    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (itself at the root).</summary>
    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.parentTransform is not null)
                t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;

    /// <summary>Makes room for this many children ahead of time, so that parenting them later (in the middle of play) allocates nothing.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    public Transform GetChild(int index) => children[index];

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => localRot.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return worldPos; }
        set => localPosition = parentTransform is null ? value : parentTransform.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set => localRotation = parentTransform is null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale, composed per axis from the ancestors' scales.</summary>
    public Vector3 lossyScale
    {
        get { Refresh(); return worldScl; }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Quaternion.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = Quaternion.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Quaternion.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        localPos = p;
        localRot = Quaternion.Normalize(r);
        MarkDirty();
    }

    /// <summary>Local point to world point.</summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        Refresh();
        return worldPos + Vector3.Transform(p * worldScl, worldRot);
    }

    /// <summary>World point to local point.</summary>
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Refresh();
        return Divide(Vector3.Transform(p - worldPos, Quaternion.Inverse(worldRot)), worldScl);
    }

    /// <summary>Local direction to world direction, unaffected by scale.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Local vector to world vector, affected by scale but not position.</summary>
    public Vector3 TransformVector(Vector3 v)
    {
        Refresh();
        return Vector3.Transform(v * worldScl, worldRot);
    }

    public Vector3 InverseTransformVector(Vector3 v)
    {
        Refresh();
        return Divide(Vector3.Transform(v, Quaternion.Inverse(worldRot)), worldScl);
    }

    public void Translate(Vector3 delta, bool worldSpace = false)
        => position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles in degrees, about local axes unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        Quaternion q = Quaternion.Euler(eulerDegrees);
        if (worldSpace)
            rotation = q * rotation;
        else
            localRotation = localRot * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        Quaternion q = Quaternion.AngleAxis(degrees, axis);
        if (worldSpace)
            rotation = q * rotation;
        else
            localRotation = localRot * q;
    }

    /// <summary>Turns about a world axis through a world point, moving and rotating the transform.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Quaternion.AngleAxis(degrees, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        Vector3 d = worldPoint - position;
        if (d.LengthSquared() > 1e-12f)
            rotation = Quaternion.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parentTransform))
            return;
        if (newParent is not null && newParent.IsChildOf(this))
            return;

        Vector3 p = default;
        Quaternion r = default;
        Vector3 s = default;
        if (worldPositionStays)
        {
            p = position;
            r = rotation;
            s = lossyScale;
        }

        parentTransform?.RemoveChild(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        MarkDirty();

        if (worldPositionStays)
        {
            localRot = newParent is null ? r : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * r);
            localPos = newParent is null ? p : newParent.InverseTransformPoint(p);
            localScl = newParent is null ? s : Divide(s, newParent.lossyScale);
            MarkDirty();
        }

        gameObject.OnParentChanged();
    }

    // By reference, from the end (a child detached is usually a recent one); a list's own Remove would also make the
    // type's default comparer on its first use, mid-play.
    internal void RemoveChild(Transform child)
    {
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(children[i], child))
            {
                children.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>True when this is <paramref name="other"/> or below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.parentTransform)
        {
            if (ReferenceEquals(t, other))
                return true;
        }
        return false;
    }

    /// <summary>The direct child of that name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            ReadOnlySpan<char> part = path.AsSpan(start, end - start);
            Transform? next = null;
            for (int i = 0; i < current.children.Count; i++)
            {
                Transform c = current.children[i];
                if (c.IsAlive && part.SequenceEqual(c.gameObject.name))
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
            if (slash < 0)
                break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree for a name, itself excluded.</summary>
    public Transform? FindDeep(string childName)
    {
        for (int i = 0; i < children.Count; i++)
        {
            Transform c = children[i];
            if (!c.IsAlive)
                continue;
            if (c.gameObject.name == childName)
                return c;
            Transform? deeper = c.FindDeep(childName);
            if (deeper is not null)
                return deeper;
        }
        return null;
    }

    public int GetSiblingIndex() => parentTransform is null ? 0 : parentTransform.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parentTransform is null)
            return;
        List<Transform> list = parentTransform.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The matrix from local to world space, for row vectors (<c>Vector3.Transform(p, m)</c>).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(worldScl) * Matrix4x4.CreateFromQuaternion(worldRot) * Matrix4x4.CreateTranslation(worldPos);
        }
    }

    void MarkDirty()
    {
        if (dirty)
            return;
        dirty = true;
        for (int i = 0; i < children.Count; i++)
            children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!dirty)
            return;
        if (parentTransform is null)
        {
            worldPos = localPos;
            worldRot = localRot;
            worldScl = localScl;
        }
        else
        {
            parentTransform.Refresh();
            worldRot = Quaternion.Normalize(parentTransform.worldRot * localRot);
            worldScl = parentTransform.worldScl * localScl;
            worldPos = parentTransform.worldPos + Vector3.Transform(localPos * parentTransform.worldScl, parentTransform.worldRot);
        }
        dirty = false;
    }

    static Vector3 Divide(Vector3 v, Vector3 s) => new(
        s.X == 0f ? 0f : v.X / s.X,
        s.Y == 0f ? 0f : v.Y / s.Y,
        s.Z == 0f ? 0f : v.Z / s.Z);
}
