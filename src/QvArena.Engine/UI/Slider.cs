using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;

namespace QvArena.Engine.UI;

/// <summary>A value between a minimum and a maximum, set left to right by pressing or dragging across the slider's rectangle.</summary>
/// <remarks>
/// The value is kept clamped to [minValue, maxValue] and, with wholeNumbers, rounded (halves to even); changing
/// the range or the rounding re-applies both. The optional fill and handle rectangles follow the value through
/// their x anchors, so the slider is drawn by its own images.
/// </remarks>
public class Slider : Selectable
{
    float min;
    float max = 1f;
    bool whole;
    float current;

    /// <summary>Stretched from the left edge to the value's fraction of the slider (its x anchors are set).</summary>
    public RectTransform? fillRect;

    /// <summary>Placed at the value's fraction of the slider (both x anchors are set to it).</summary>
    public RectTransform? handleRect;

    /// <summary>Raised with the new value whenever the value changes, by a pointer or by code.</summary>
    public readonly UIEvent<float> onValueChanged = new();

    public float minValue
    {
        get => min;
        set { min = value; Set(current, true); }
    }

    public float maxValue
    {
        get => max;
        set { max = value; Set(current, true); }
    }

    /// <summary>When true the value is always a whole number.</summary>
    public bool wholeNumbers
    {
        get => whole;
        set { whole = value; Set(current, true); }
    }

    /// <summary>The value; a write is clamped (and rounded) and raises <see cref="onValueChanged"/> when the result differs.</summary>
    public float value
    {
        get => current;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 at the minimum.</summary>
    public float normalizedValue
    {
        get => min == max ? 0f : Mathf.InverseLerp(min, max, current);
        set => Set(Mathf.Lerp(min, max, value), true);
    }

    /// <summary>Sets the value (clamped and rounded) without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, false);

    float Constrain(float input)
    {
        float low = MathF.Min(min, max);
        float v = float.IsNaN(input) ? low : Mathf.Clamp(input, low, MathF.Max(min, max));
        return whole ? Mathf.Round(v) : v;
    }

    void Set(float input, bool notify)
    {
        float next = Constrain(input);
        bool changed = next != current;
        current = next;
        UpdateVisuals();
        if (changed && notify)
            onValueChanged.Invoke(next);
    }

    void UpdateVisuals()
    {
        float t = normalizedValue;
        if (EngineObject.Exists(fillRect))
        {
            fillRect!.anchorMin = new Vector2(0f, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(t, fillRect.anchorMax.Y);
        }
        if (EngineObject.Exists(handleRect))
        {
            handleRect!.anchorMin = new Vector2(t, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(t, handleRect.anchorMax.Y);
        }
    }

    void SetFromPointer(Vector2 canvasPoint)
    {
        if (!IsInteractable())
            return;
        UIRect r = rectTransform.GetCanvasRect();
        if (!(r.width > 0f))
            return;
        normalizedValue = Mathf.Clamp01((canvasPoint.X - r.x) / r.width);
    }

    protected internal override void OnEnable() => UpdateVisuals();

    internal override void PointerDown(Vector2 canvasPoint) => SetFromPointer(canvasPoint);

    internal override void PointerDrag(Vector2 canvasPoint) => SetFromPointer(canvasPoint);
}
