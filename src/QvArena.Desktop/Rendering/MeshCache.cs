using System.Numerics;
using QvArena.Engine.Diagnostics;
using Raylib_cs;
using EngineColor = QvArena.Engine.Rendering.Color;
using EngineMesh = QvArena.Engine.Rendering.Mesh;

namespace QvArena.Desktop.Rendering;

/// <summary>GPU copies of engine meshes, made on first draw, remade when a mesh's version moves, freed when it is gone or unused.</summary>
internal sealed class MeshCache : IDisposable
{
    // Raylib's index buffers are 16-bit.
    const int MaxVertices = ushort.MaxValue + 1;

    // A mesh not drawn for this many frames is freed; drawing it again uploads it again.
    const int UnusedFrames = 600;

    sealed class Entry
    {
        public Mesh mesh;
        public bool uploaded;
        public int version;
        public int lastUsedFrame;
    }

    readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineMesh> doomed = new();
    readonly HashSet<EngineMesh> warned = new(ReferenceEqualityComparer.Instance);

    /// <summary>The Raylib mesh for an engine mesh, uploading it when needed; false for a mesh that cannot be drawn.</summary>
    public bool TryGet(EngineMesh source, int frame, out Mesh mesh)
    {
        if (!entries.TryGetValue(source, out Entry? entry))
        {
            entry = new Entry { version = int.MinValue };
            entries.Add(source, entry);
        }
        entry.lastUsedFrame = frame;
        if (entry.version != source.version)
        {
            Free(entry);
            entry.version = source.version;
            entry.uploaded = Upload(source, out entry.mesh);
        }
        mesh = entry.mesh;
        return entry.uploaded;
    }

    /// <summary>Frees the meshes that were destroyed or not drawn for a while.</summary>
    public void Sweep(int frame)
    {
        doomed.Clear();
        foreach (KeyValuePair<EngineMesh, Entry> pair in entries)
        {
            if (!pair.Key.IsAlive || frame - pair.Value.lastUsedFrame > UnusedFrames)
                doomed.Add(pair.Key);
        }
        for (int i = 0; i < doomed.Count; i++)
        {
            Free(entries[doomed[i]]);
            entries.Remove(doomed[i]);
            warned.Remove(doomed[i]);
        }
        doomed.Clear();
    }

    public void Dispose()
    {
        foreach (Entry entry in entries.Values)
            Free(entry);
        entries.Clear();
    }

    static void Free(Entry entry)
    {
        if (!entry.uploaded)
            return;
        Raylib.UnloadMesh(entry.mesh);
        entry.uploaded = false;
        entry.mesh = default;
    }

    unsafe bool Upload(EngineMesh source, out Mesh mesh)
    {
        mesh = default;
        ReadOnlySpan<Vector3> v = source.vertexData;
        ReadOnlySpan<int> tris = source.triangleData;
        if (v.Length == 0 || tris.Length < 3)
            return false;
        if (v.Length > MaxVertices)
        {
            WarnOnce(source, "has " + v.Length + " vertices, more than the desktop can draw (" + MaxVertices + ")");
            return false;
        }
        for (int i = 0; i < tris.Length; i++)
        {
            if ((uint)tris[i] >= (uint)v.Length)
            {
                WarnOnce(source, "has a triangle index out of range");
                return false;
            }
        }

        int triangleCount = tris.Length / 3;
        mesh = new Mesh(v.Length, triangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();

        // Positions stay in engine space; the model matrix does the mirroring (see RaylibSpace).
        Span<Vector3> positions = mesh.VerticesAs<Vector3>();
        v.CopyTo(positions);

        Span<Vector3> normals = mesh.NormalsAs<Vector3>();
        ReadOnlySpan<Vector3> n = source.normalData;
        if (n.Length == v.Length)
            n.CopyTo(normals);
        else
            FaceNormals(v, tris, normals);

        Span<Vector2> uvs = mesh.TexCoordsAs<Vector2>();
        ReadOnlySpan<Vector2> t = source.uvData;
        if (t.Length == v.Length)
            t.CopyTo(uvs);

        ReadOnlySpan<EngineColor> c = source.colorData;
        if (c.Length == v.Length)
        {
            mesh.AllocColors();
            Span<Color> colors = mesh.ColorsAs<Color>();
            for (int i = 0; i < c.Length; i++)
                colors[i] = RaylibSpace.ToRaylib(c[i]);
        }

        // The z mirror turns the engine's clockwise fronts counter-clockwise on screen, which is what
        // Raylib culls as back faces; swapping two corners of each triangle restores them.
        Span<ushort> indices = mesh.IndicesAs<ushort>();
        for (int k = 0; k < triangleCount * 3; k += 3)
        {
            indices[k] = (ushort)tris[k];
            indices[k + 1] = (ushort)tris[k + 2];
            indices[k + 2] = (ushort)tris[k + 1];
        }

        Raylib.UploadMesh(ref mesh, false);
        return true;
    }

    static void FaceNormals(ReadOnlySpan<Vector3> v, ReadOnlySpan<int> tris, Span<Vector3> normals)
    {
        normals.Clear();
        for (int k = 0; k + 2 < tris.Length; k += 3)
        {
            Vector3 a = v[tris[k]];
            Vector3 face = Vector3.Cross(v[tris[k + 1]] - a, v[tris[k + 2]] - a);
            normals[tris[k]] += face;
            normals[tris[k + 1]] += face;
            normals[tris[k + 2]] += face;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float length = normals[i].Length();
            normals[i] = length > 1e-12f ? normals[i] / length : Vector3.UnitY;
        }
    }

    void WarnOnce(EngineMesh source, string problem)
    {
        if (warned.Add(source))
            Log.Warning("Mesh '" + source.name + "' " + problem + "; it is not drawn.");
    }
}
