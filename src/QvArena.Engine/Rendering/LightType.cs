namespace QvArena.Engine.Rendering;

/// <summary>The shape of a light's emission.</summary>
public enum LightType
{
    /// <summary>Parallel rays along the light's forward axis, as from the sun.</summary>
    Directional,

    /// <summary>Rays in every direction from the light's position, fading out at its range.</summary>
    Point,
}
