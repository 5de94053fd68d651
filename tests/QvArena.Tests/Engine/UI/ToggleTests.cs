using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.UI;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.UI;

public class ToggleTests : EngineTest
{
    readonly Toggle toggle;
    readonly Image checkmark;
    readonly List<bool> notified = new();

    public ToggleTests()
    {
        Canvas panel = UIScene.ScreenCanvas("settings");
        Image box = UIScene.Add<Image>(panel, "immortal", 10f, 10f, 40f, 40f);
        checkmark = UIScene.Add<Image>(box, "check", 5f, 5f, 30f, 30f);
        toggle = box.gameObject.AddComponent<Toggle>();
        toggle.graphic = checkmark;
        toggle.SetIsOnWithoutNotify(false);
        toggle.onValueChanged.AddListener(notified.Add);
    }

    [Fact]
    public void ClicksFlipTheStateAndNotifyEachChange()
    {
        Assert.False(checkmark.gameObject.activeSelf);

        ClickAt(new Vector2(30f, 30f));
        Assert.True(toggle.isOn);
        Assert.True(checkmark.gameObject.activeSelf);

        // The second click lands on the checkmark, which is a child of the toggle.
        ClickAt(new Vector2(30f, 30f));
        Assert.False(toggle.isOn);
        Assert.False(checkmark.gameObject.activeSelf);
        Assert.Equal(new[] { true, false }, notified);
    }

    [Fact]
    public void CodeWritesNotifyOnlyOnChangeAndTheSilentWriteStillMovesTheCheckmark()
    {
        toggle.isOn = false;
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(checkmark.gameObject.activeSelf);
        toggle.isOn = true;
        Assert.Empty(notified);

        toggle.isOn = false;
        Assert.Equal(new[] { false }, notified);
        Assert.False(checkmark.gameObject.activeSelf);
    }

    static void ClickAt(Vector2 p)
    {
        UIPointerSystem.SetScreenPointer(p, true);
        Step();
        UIPointerSystem.SetScreenPointer(p, false);
        Step();
    }
}
