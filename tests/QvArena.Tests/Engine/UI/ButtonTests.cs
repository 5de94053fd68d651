using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.UI;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.UI;

public class ButtonTests : EngineTest
{
    static readonly Vector2 OnButton = new(150f, 150f);
    static readonly Vector2 OnLabel = new(200f, 150f);
    static readonly Vector2 Elsewhere = new(600f, 500f);

    readonly Button button;
    readonly CanvasGroup group;
    readonly Canvas overlay;
    readonly CanvasGroup overlayGroup;
    int clicks;

    public ButtonTests()
    {
        Canvas menu = UIScene.ScreenCanvas("menu");
        group = menu.gameObject.AddComponent<CanvasGroup>();
        button = UIScene.Button(menu, "play", 100f, 100f, 200f, 100f);
        UIScene.Add<Text>(button, "label", 80f, 30f, 40f, 40f).text = "Play";
        button.onClick.AddListener(() => clicks++);

        // A second, higher canvas with a panel over the right half of the button; switched off unless a case needs it.
        overlay = UIScene.ScreenCanvas("popup", sortingOrder: 5);
        overlayGroup = overlay.gameObject.AddComponent<CanvasGroup>();
        UIScene.Add<Image>(overlay, "panel", 180f, 0f, 1000f, 720f);
        overlay.gameObject.SetActive(false);
    }

    public enum Setup { Plain, NotInteractable, GroupNotInteractable, Covered, CoveredClickThrough, ButtonDisabled }

    [Theory]
    [InlineData("press and release over it", Setup.Plain, "button", "button", 1)]
    [InlineData("press and release over its label", Setup.Plain, "label", "label", 1)]
    [InlineData("press over it, release elsewhere", Setup.Plain, "button", "elsewhere", 0)]
    [InlineData("press elsewhere, release over it", Setup.Plain, "elsewhere", "button", 0)]
    [InlineData("not interactable", Setup.NotInteractable, "button", "button", 0)]
    [InlineData("canvas group not interactable", Setup.GroupNotInteractable, "button", "button", 0)]
    [InlineData("button component disabled", Setup.ButtonDisabled, "button", "button", 0)]
    [InlineData("label under a higher canvas's panel", Setup.Covered, "label", "label", 0)]
    [InlineData("label under a panel that lets rays through", Setup.CoveredClickThrough, "label", "label", 1)]
    public void ClickNeedsPressAndReleaseOverTheSameInteractableControl(string name, Setup setup, string press, string release, int expected)
    {
        _ = name;
        button.interactable = setup != Setup.NotInteractable;
        group.interactable = setup != Setup.GroupNotInteractable;
        button.enabled = setup != Setup.ButtonDisabled;
        overlay.gameObject.SetActive(setup is Setup.Covered or Setup.CoveredClickThrough);
        overlayGroup.blocksRaycasts = setup != Setup.CoveredClickThrough;

        Click(At(press), At(release));

        Assert.Equal(expected, clicks);
    }

    static Vector2 At(string where) => where switch
    {
        "button" => OnButton,
        "label" => OnLabel,
        _ => Elsewhere,
    };

    static void Click(Vector2 press, Vector2 release)
    {
        UIPointerSystem.SetScreenPointer(press, false);
        Step();
        UIPointerSystem.SetScreenPointer(press, true);
        Step();
        UIPointerSystem.SetScreenPointer(release, true);
        Step();
        UIPointerSystem.SetScreenPointer(release, false);
        Step();
    }

    [Fact]
    public void HoverFollowsThePointerAndCountsOverUIEvenWithoutAControl()
    {
        UIPointer mouse = UIPointerSystem.screenPointer;
        var entered = new List<string>();
        mouse.hoverEntered += (_, target) => entered.Add("+" + target.name);
        mouse.hoverExited += (_, target) => entered.Add("-" + target.name);

        UIPointerSystem.SetScreenPointer(OnLabel, false);
        Step();
        Assert.True(mouse.isOverUI);
        Assert.Same(button, mouse.hovered);
        Assert.True(button.isHighlighted);
        Assert.Equal(1, UIPointerSystem.HoverCount);

        // The popup's panel is UI but no control: the pointer is still over UI and the button loses its hover.
        overlay.gameObject.SetActive(true);
        Step();
        Assert.True(mouse.isOverUI);
        Assert.Null(mouse.hovered);
        Assert.False(button.isHighlighted);

        UIPointerSystem.SetScreenPointer(new Vector2(1250f, 700f), false);
        Step();
        Assert.False(mouse.isOverUI);
        Assert.Equal(0, UIPointerSystem.HoverCount);
        Assert.Equal(new[] { "+label", "-label", "+panel", "-panel" }, entered);
    }
}
