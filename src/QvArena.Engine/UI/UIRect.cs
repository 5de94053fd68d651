using System.Numerics;

namespace QvArena.Engine.UI;

/// <summary>An axis-aligned rectangle in canvas pixels (x right, y up), given by its lower-left corner and its size.</summary>
public struct UIRect : IEquatable<UIRect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public UIRect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>The rectangle spanning two corners, whatever their order.</summary>
    public static UIRect FromCorners(Vector2 a, Vector2 b)
    {
        float minX = MathF.Min(a.X, b.X), minY = MathF.Min(a.Y, b.Y);
        return new UIRect(minX, minY, MathF.Max(a.X, b.X) - minX, MathF.Max(a.Y, b.Y) - minY);
    }

    public readonly float xMin => x;

    public readonly float yMin => y;

    public readonly float xMax => x + width;

    public readonly float yMax => y + height;

    public readonly Vector2 min => new(x, y);

    public readonly Vector2 max => new(x + width, y + height);

    public readonly Vector2 size => new(width, height);

    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>True when the point lies inside or on the edge.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public readonly bool Equals(UIRect other) => x == other.x && y == other.y && width == other.width && height == other.height;

    public override readonly bool Equals(object? obj) => obj is UIRect r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public static bool operator ==(UIRect a, UIRect b) => a.Equals(b);

    public static bool operator !=(UIRect a, UIRect b) => !a.Equals(b);

    public override readonly string ToString() => $"(x:{x}, y:{y}, width:{width}, height:{height})";
}
