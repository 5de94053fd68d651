/*
 * Projects the scenes' world-space panels through the main camera into a 1280x720 window and
 * asserts on the pixel boxes that come out. Open loads a scene and runs it until it can be
 * measured; ShownCanvases then picks the panels to look at, and ScreenBox, built on ToScreen,
 * turns their canvas pixels into screen pixels. The tests compare those boxes with the window,
 * with the hands from HandBoxes, or with an enemy placed in front of the player. Scene
 * registrations, the player height and the XR host source are static, so the constructor sets them
 * and Dispose puts them back.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Rendering;
using QvArena.Engine.Scenes;
using QvArena.Engine.Storage;
using QvArena.Engine.UI;
using QvArena.Engine.XR;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

/// <summary>What a player at the desktop stand-in sees of the scenes' panels in a 1280x720 window, from where each scene puts him.</summary>
public class ReadableLayoutTests : EngineTest
{
    /// <summary>
    /// Passed to each projection together with Height, so the measured pixels don't depend on a
    /// real window.
    /// </summary>
    const int Width = 1280;
    const int Height = 720;
    // Below about this many pixels of font size, thin letters run together ("HEALTH" read as "VEALTH").
    const float MinTextPixels = 14f;

    /// <summary>
    /// ShownCanvases hands out this very list, not a copy, so a second call changes what an earlier
    /// result holds.
    /// </summary>
    readonly List<Canvas> canvases = new();

    /// <summary>
    /// xUnit builds a new instance for each case, so this runs before each one. Old registrations
    /// go before RegisterAll adds the game's scenes, and the host source must be in place before
    /// Open loads a scene.
    /// </summary>
    public ReadableLayoutTests()
    {
        Preferences.FilePath = null;
        SceneManager.ClearRegistrations();
        QV_PlayerLocomotion.PlayerHeight = 0f;
        GameScenes.RegisterAll();
        XRSystem.hostSource = new DesktopStandIn();
    }

    /// <summary>
    /// These values are static and would carry over into the next test; the enemy test, for one,
    /// changes PlayerHeight.
    /// </summary>
    public override void Dispose()
    {
        XRSystem.hostSource = null;
        SceneManager.ClearRegistrations();
        QV_PlayerLocomotion.PlayerHeight = 0f;
        base.Dispose();
    }

    /// <summary>
    /// "Pause" is no scene of its own: it is the Arena with the director's pause toggled on once
    /// the scene is running, plus two frames for the menu to come up. Any other name is loaded as
    /// it stands. The director is looked up after the load because it comes with the Arena.
    /// </summary>
    void Open(string view)
    {
        string scene = view == "Pause" ? "Arena" : view;
        SceneManager.LoadScene(scene);
        Step(90);
        if (view == "Pause")
        {
            QV_GameDirector.Instance!.TogglePause();
            Step(2);
        }
    }

    // The panels a player is meant to see now: not the blink over the eyes, not a panel faded out by its group.
    List<Canvas> ShownCanvases()
    {
        Canvas.GetWorldCanvases(canvases);
        // Only a group on the canvas's own object counts, and only while it is enabled. A canvas
        // with no group, with a disabled one, or with an alpha of 0.05 stays in the list.
        canvases.RemoveAll(static c => c.name == QV_Blink.CanvasName
            || (c.GetComponent<CanvasGroup>() is { } g && g.enabled && g.alpha <= 0f));
        return canvases;
    }

    /// <summary>
    /// Goes from canvas pixel to world point to screen pixel. The depth is asserted because a point
    /// behind the camera still projects to x and y values, mirrored ones that could pass for a
    /// place in the window.
    /// </summary>
    static Vector2 ToScreen(Canvas canvas, Vector2 pixel)
    {
        Vector3 p = Camera.main!.WorldToScreenPoint(canvas.PixelToWorld(pixel), Width, Height);
        Assert.True(p.Z > 0f, canvas.name + " lies behind the eyes");
        return new Vector2(p.X, p.Y);
    }

    // The screen rectangle around a rectangle of canvas pixels.
    static (Vector2 min, Vector2 max) ScreenBox(Canvas canvas, UIRect r)
    {
        // All four corners are needed: a panel turned or tilted against the view projects to a
        // skewed shape, and two opposite corners alone could miss its widest part.
        Vector2 a = ToScreen(canvas, new Vector2(r.x, r.y));
        Vector2 b = ToScreen(canvas, new Vector2(r.xMax, r.y));
        Vector2 c = ToScreen(canvas, new Vector2(r.xMax, r.yMax));
        Vector2 d = ToScreen(canvas, new Vector2(r.x, r.yMax));
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>
    /// Canvas pixels run from 0 to pixelSize on both axes, the same range the text check below
    /// uses.
    /// </summary>
    static UIRect Whole(Canvas canvas) => new(0f, 0f, canvas.pixelSize.X, canvas.pixelSize.Y);

    /// <summary>
    /// Projects the middle of the text and a point one font size away along canvas y, and measures
    /// the gap on screen. A 40 pixel font on a panel drawn at half scale gives about 20 and passes
    /// the limit of 14; at 0.3 scale it gives 12 and fails. Being a distance, it comes out the same
    /// whichever way y runs.
    /// </summary>
    static float ScreenFontPixels(Canvas canvas, Text text)
    {
        UIRect r = text.rectTransform.GetCanvasRect();
        var mid = new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        return Vector2.Distance(ToScreen(canvas, mid), ToScreen(canvas, mid + new Vector2(0f, text.fontSize)));
    }

    [Theory]
    [InlineData("Boot", "Settings Canvas")]
    [InlineData("Arena", "HUD Canvas")]
    [InlineData("Pause", "Pause Menu")]
    [InlineData("Ending", "Ending Canvas")]
    [InlineData("HowToPlay", "Tutorial Canvas")]
    public void EveryPanelLiesInsideTheViewAndEveryTextOnItIsLargeEnoughToRead(string view, string mainPanel)
    {
        Open(view);

        // The three expected panels are asserted first, so that the loop can't pass merely because
        // nothing was shown.
        List<Canvas> shown = ShownCanvases();
        Assert.Contains(shown, c => c.name == mainPanel);
        Assert.Contains(shown, static c => c.name == "Wrist Canvas L");
        Assert.Contains(shown, static c => c.name == "Wrist Canvas R");
        foreach (Canvas canvas in shown)
        {
            (Vector2 min, Vector2 max) = ScreenBox(canvas, Whole(canvas));
            Assert.True(min.X >= 0f && min.Y >= 0f && max.X <= Width && max.Y <= Height,
                $"{canvas.name} spans {min} to {max} on a {Width}x{Height} screen");

            foreach (Text text in canvas.GetComponentsInChildren<Text>())
            {
                // Inactive or empty text draws nothing, so its size and place don't matter.
                if (!text.isActiveAndEnabled || text.text.Length == 0)
                    continue;
                float size = ScreenFontPixels(canvas, text);
                Assert.True(size >= MinTextPixels, $"\"{text.text}\" on {canvas.name} is {size:F1} px");
                // Size is judged in screen pixels but place in canvas pixels: the panel is already
                // known to lie in the window, so text inside the panel is inside the window too.
                UIRect r = text.rectTransform.GetCanvasRect();
                Assert.True(r.x >= 0f && r.y >= 0f && r.xMax <= canvas.pixelSize.X && r.yMax <= canvas.pixelSize.Y,
                    $"\"{text.text}\" reaches outside {canvas.name}");
            }
        }
    }

    // The screen boxes of the player's hands at rest: the avatar's hands with their fingers, and the controllers' own models.
    static List<(Vector2 min, Vector2 max)> HandBoxes()
    {
        var renderers = new List<Renderer>();
        EngineObject.FindObjectsOfType(renderers);
        var boxes = new List<(Vector2 min, Vector2 max)>();
        foreach (Renderer renderer in renderers)
        {
            if (!renderer.isActiveAndEnabled || !IsInAHand(renderer.transform))
                continue;
            // The box is taken around the eight projected corners of the world bounds, so it is at
            // least as large as the hand part looks and the overlap test errs on the strict side.
            Bounds b = renderer.bounds;
            // Starting from the opposite extremes lets the first corner replace both values.
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            // Each bit of the number picks the low or high side of one axis: corner 5, binary 101,
            // takes max X, min Y and max Z.
            for (int corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? b.min.X : b.max.X, (corner & 2) == 0 ? b.min.Y : b.max.Y, (corner & 4) == 0 ? b.min.Z : b.max.Z);
                Vector3 s = Camera.main!.WorldToScreenPoint(p, Width, Height);
                min = Vector2.Min(min, new Vector2(s.X, s.Y));
                max = Vector2.Max(max, new Vector2(s.X, s.Y));
            }
            boxes.Add((min, max));
        }
        // Without this, renamed hand objects would leave no boxes and the overlap test would pass
        // with nothing compared.
        Assert.NotEmpty(boxes);
        return boxes;
    }

    /// <summary>
    /// Climbs from the renderer to the root, so a finger deep below "LeftHand" counts as part of
    /// the hand.
    /// </summary>
    static bool IsInAHand(Transform t)
    {
        for (Transform? at = t; at is not null; at = at.parent)
        {
            if (at.name is "LeftHand" or "RightHand" or "Hand Model")
                return true;
        }
        return false;
    }

    // The stand-in's hands rest low in the view, fingers up, as a player's do before a panel: a control behind them
    // can't be read, and its label is cut ("Previous" read as "revious").
    [Theory]
    [InlineData("Boot", "Settings Canvas")]
    [InlineData("Pause", "Pause Menu")]
    [InlineData("HowToPlay", "Tutorial Canvas")]
    public void NoControlOfAPanelLiesBehindTheHandsAtRest(string view, string panelName)
    {
        Open(view);
        // Single fails both when the panel isn't shown and when two shown panels share its name.
        Canvas panel = ShownCanvases().Single(c => c.name == panelName);
        List<(Vector2 min, Vector2 max)> hands = HandBoxes();
        Selectable[] controls = panel.GetComponentsInChildren<Selectable>();
        Assert.NotEmpty(controls);
        foreach (Selectable control in controls)
        {
            (Vector2 min, Vector2 max) = ScreenBox(panel, control.GetComponent<RectTransform>()!.GetCanvasRect());
            foreach ((Vector2 hMin, Vector2 hMax) in hands)
            {
                // Boxes overlap only if they do so on both axes, and the strict signs let them
                // touch: a control ending at x 300 beside a hand starting at 300 is fine. Depth
                // plays no part.
                bool overlaps = min.X < hMax.X && max.X > hMin.X && min.Y < hMax.Y && max.Y > hMin.Y;
                Assert.False(overlaps, $"{control.name} ({min} to {max}) lies behind a hand ({hMin} to {hMax})");
            }
        }
    }

    // An uncalibrated player counts as 2.2 m tall; a calibrated one standing at the stand-in's eye height as 1.71 m.
    [Theory]
    [InlineData(0.6f, 0f, 0f)]
    [InlineData(0.8f, 0.25f, 0f)]
    [InlineData(1.1f, 0f, 0f)]
    [InlineData(1.5f, 0f, 0f)]
    [InlineData(2.2f, 0f, 0f)]
    [InlineData(3f, 0.3f, 0f)]
    [InlineData(5f, 0f, 0f)]
    [InlineData(0.85f, 0f, 1.71f)]
    [InlineData(0.85f, 0.15f, 1.71f)]
    [InlineData(1.1f, 0f, 1.71f)]
    [InlineData(1.5f, 0.25f, 1.71f)]
    [InlineData(2.2f, 0f, 1.71f)]
    [InlineData(3f, 0.3f, 1.71f)]
    public void AnEnemyInFrontAndItsPanelLeaveTheHudUncovered(float distance, float sideways, float playerHeight)
    {
        Open("Arena");
        QV_PlayerLocomotion.PlayerHeight = playerHeight;
        QV_UIManager hud = QV_UIManager.Instance!;
        Canvas main = hud.hpBar!.canvas!;
        var blocks = new List<(Vector2 min, Vector2 max)>();
        foreach (Image background in main.GetComponentsInChildren<Image>())
        {
            // The blocks stand for what the HUD really fills; the whole canvas would also count
            // the empty space between them.
            if (background.name.StartsWith("Background", StringComparison.Ordinal))
                blocks.Add(ScreenBox(main, background.rectTransform.GetCanvasRect()));
        }
        Assert.NotEmpty(blocks);

        // A ground fighter's model is 1.8 m tall and half a metre across the shoulders.
        Transform eye = Camera.main!.transform;
        // Feet are on the ground at y 0, ahead of the eyes along world +z, the way the player
        // faces when the scene opens.
        var feet = new Vector3(eye.position.X + sideways, 0f, eye.position.Z + distance);
        Vector3 head = Camera.main.WorldToScreenPoint(feet + new Vector3(0f, 1.8f, 0f), Width, Height);
        // Screen y grows upwards here, so a head below a block's lower edge keeps the rest of the
        // body below it too.
        Assert.All(blocks, b => Assert.True(head.Y < b.min.Y, $"the head of an enemy {distance} m away reaches {head.Y:F0} px, the HUD starts at {b.min.Y:F0} px"));

        var enemy = new GameObject("Enemy");
        enemy.transform.position = feet;
        hud.ShowEnemyHealth(enemy.transform, 50f, 100f, "Brawler");
        Step();
        Canvas panel = hud.enemyHUDGroup!.GetComponent<Canvas>()!;
        Vector3 centre = Camera.main.WorldToScreenPoint(panel.transform.position, Width, Height);
        // An enemy panel behind the eyes can't cover the HUD, and ScreenBox would fail on its
        // depth check.
        if (centre.Z <= 0f)
            return;
        (Vector2 min, Vector2 max) = ScreenBox(panel, Whole(panel));
        // Over an enemy at arm's length, where it is shown after a punch, the panel can be read without looking up.
        if (playerHeight > 0f && distance < 1.2f)
            Assert.True(min.Y >= 0f && max.Y <= Height, $"the panel over an enemy {distance} m away spans {min.Y:F0} to {max.Y:F0} px");
        foreach ((Vector2 bMin, Vector2 bMax) in blocks)
        {
            bool overlaps = min.X < bMax.X && max.X > bMin.X && min.Y < bMax.Y && max.Y > bMin.Y;
            Assert.False(overlaps, $"the enemy panel ({min} to {max}) covers the HUD ({bMin} to {bMax})");
        }
    }
}
