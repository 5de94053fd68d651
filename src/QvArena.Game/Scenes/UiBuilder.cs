using QvArena.Engine.Rendering;
using QvArena.Engine.UI;

namespace QvArena.Game.Scenes;

/// <summary>Small builders for the scenes' UI content: world canvases, panels, texts, bars, buttons, toggles and sliders.</summary>
/// <remarks>
/// Positions and sizes are canvas pixels, y up, measured from the centre of the parent's rectangle.
/// A world canvas faces along its forward axis, so a panel that the player reads looks away from the player.
/// </remarks>
internal static class UiBuilder
{
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.16f, 0.85f);
    public static readonly Color ControlColor = new(0.22f, 0.3f, 0.45f, 1f);
    public static readonly Color AccentColor = new(0.95f, 0.75f, 0.2f, 1f);
    public static readonly Color TextColor = new(0.95f, 0.95f, 0.97f, 1f);
    public static readonly Color TrackColor = new(0.05f, 0.05f, 0.07f, 0.9f);

    /// <summary>A world-space canvas of the given pixel size, a pixel being <paramref name="metresPerPixel"/> metres.</summary>
    public static Canvas WorldCanvas(string name, Transform? parent, Vector3 localPosition, Quaternion localRotation,
        Vector2 pixels, float metresPerPixel, Camera? eventCamera)
    {
        var go = new GameObject(name, parent);
        go.transform.SetLocalPositionAndRotation(localPosition, localRotation);
        go.transform.localScale = new Vector3(metresPerPixel, metresPerPixel, metresPerPixel);
        Canvas canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldCamera = eventCamera;
        canvas.rectTransform.sizeDelta = pixels;
        return canvas;
    }

    /// <summary>An empty UI object placed in its parent's rectangle.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A plain coloured rectangle.</summary>
    public static Image Panel(string name, Transform parent, Vector2 position, Vector2 size, Color color)
    {
        Image image = Rect(name, parent, position, size).gameObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    /// <summary>A panel that fills its parent.</summary>
    public static Image Background(Transform parent, Color color)
    {
        Image image = Panel("Background", parent, Vector2.Zero, Vector2.Zero, color);
        image.rectTransform.Stretch();
        return image;
    }

    public static Text Label(string name, Transform parent, string text, Vector2 position, Vector2 size, int fontSize,
        TextAnchor alignment = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        Text label = Rect(name, parent, position, size).gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.fontStyle = style;
        label.color = TextColor;
        // Labels never stop a pointer, so a click on a control's caption reaches the control.
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A horizontal bar on a dark track; the returned image is the filled part, full at first.</summary>
    public static Image Bar(string name, Transform parent, Vector2 position, Vector2 size, Color fill)
    {
        Image track = Panel(name, parent, position, size, TrackColor);
        track.raycastTarget = false;
        Image bar = Panel(name + " Fill", track.transform, Vector2.Zero, Vector2.Zero, fill);
        bar.rectTransform.Stretch();
        bar.rectTransform.sizeDelta = new Vector2(-6f, -6f);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 1f;
        bar.raycastTarget = false;
        return bar;
    }

    public static Button Button(string name, Transform parent, string caption, Vector2 position, Vector2 size, Action onClick)
    {
        // The image comes first: the button takes the graphic on its own object as the one it tints.
        Image face = Panel(name, parent, position, size, ControlColor);
        Button button = face.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        Label("Caption", face.transform, caption, Vector2.Zero, size, (int)(size.Y * 0.5f), TextAnchor.MiddleCenter, FontStyle.Bold);
        return button;
    }

    /// <summary>A toggle row: a check box on the left with its caption beside it; the whole row is clickable.</summary>
    public static Toggle Toggle(string name, Transform parent, string caption, Vector2 position, Vector2 size)
    {
        Image row = Panel(name, parent, position, size, new Color(1f, 1f, 1f, 0.04f));
        float box = size.Y - 12f;
        Image frame = Panel("Box", row.transform, new Vector2(-size.X * 0.5f + 6f + box * 0.5f, 0f), new Vector2(box, box), ControlColor);
        frame.raycastTarget = false;
        Image check = Panel("Checkmark", frame.transform, Vector2.Zero, new Vector2(box * 0.6f, box * 0.6f), AccentColor);
        check.raycastTarget = false;
        Label("Label", row.transform, caption, new Vector2(box * 0.5f + 12f, 0f), new Vector2(size.X - box - 36f, size.Y), (int)(size.Y * 0.5f), TextAnchor.MiddleLeft);

        Toggle toggle = row.gameObject.AddComponent<Toggle>();
        toggle.graphic = check;
        // The row is nearly clear, so its own tint would not show: the box lights up under the pointer instead.
        toggle.targetGraphic = frame;
        // Off until the settings panel shows the stored value.
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    /// <summary>A slider drawn by its own track, fill and handle; the range is left to the owner of the value.</summary>
    public static Slider Slider(string name, Transform parent, Vector2 position, Vector2 size)
    {
        Image track = Panel(name, parent, position, size, TrackColor);
        Slider slider = track.gameObject.AddComponent<Slider>();

        Image fill = Panel("Fill", track.transform, Vector2.Zero, Vector2.Zero, ControlColor);
        RectTransform fillRect = fill.rectTransform;
        fillRect.anchorMin = new Vector2(0f, 0f);
        fillRect.anchorMax = new Vector2(1f, 1f);
        fillRect.sizeDelta = Vector2.Zero;
        fill.raycastTarget = false;

        Image handle = Panel("Handle", track.transform, Vector2.Zero, new Vector2(size.Y * 0.6f, size.Y + 16f), AccentColor);
        RectTransform handleRect = handle.rectTransform;
        handleRect.anchorMin = new Vector2(0f, 0.5f);
        handleRect.anchorMax = new Vector2(0f, 0.5f);
        handle.raycastTarget = false;

        slider.fillRect = fillRect;
        slider.handleRect = handleRect;
        return slider;
    }
}
