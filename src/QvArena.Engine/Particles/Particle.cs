using System.Numerics;
using QvArena.Engine.Rendering;

namespace QvArena.Engine.Particles;

/// <summary>One live particle, in the space its system simulates in.</summary>
internal struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;
    public Color color;
}
