using QvArena.Engine.Core;

namespace QvArena.Engine.Rendering;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? shared;
    [NonSerialized] Mesh? owned;

    /// <summary>The mesh as assigned, possibly shared with other objects (a primitive, say).</summary>
    public Mesh? sharedMesh
    {
        get => shared;
        set
        {
            shared = value;
            owned = null;
        }
    }

    /// <summary>This object's own mesh: on first read a shared mesh is copied, so changes to it touch this object only.</summary>
    public Mesh? mesh
    {
        get
        {
            if (shared is null)
                return null;
            if (!ReferenceEquals(shared, owned))
            {
                owned = shared.Copy();
                shared = owned;
            }
            return owned;
        }
        set
        {
            shared = value;
            owned = value;
        }
    }
}
