using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.UI;

namespace QvArena.Tests.Fixtures;

/// <summary>Builders for small canvases: elements placed by their lower-left corner and size in canvas pixels.</summary>
internal static class UIScene
{
    public static Canvas ScreenCanvas(string name, int sortingOrder = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A world panel of the given pixels at 1 mm per pixel, facing +z, centred at its position.</summary>
    public static Canvas WorldCanvas(string name, Vector3 position, float width = 400f, float height = 300f)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.rectTransform.sizeDelta = new Vector2(width, height);
        canvas.transform.position = position;
        canvas.transform.localScale = new Vector3(0.001f);
        return canvas;
    }

    /// <summary>Adds a child with a component, anchored at its parent's lower-left corner.</summary>
    public static T Add<T>(Component parent, string name, float x, float y, float width, float height) where T : Component, new()
    {
        var go = new GameObject(name, parent.transform);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(width, height);
        return go.AddComponent<T>();
    }

    /// <summary>A button with its background image, the way a designer builds one.</summary>
    public static Button Button(Component parent, string name, float x, float y, float width, float height)
    {
        Image background = Add<Image>(parent, name, x, y, width, height);
        return background.gameObject.AddComponent<Button>();
    }
}
