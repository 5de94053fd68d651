/*
 * Checks that a toggle row made by UiBuilder lights up its box when the pointer is anywhere on the
 * row.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.UI;
using QvArena.Game.Scenes;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public class UiBuilderTests : EngineTest
{
    [Fact]
    public void AToggleRowLightsUpItsBoxUnderThePointer()
    {
        Canvas screen = UIScene.ScreenCanvas("panel");
        // The row is 400 wide around the screen's centre, so a pointer 150 to the right is still
        // within its half width of 200.
        Toggle toggle = UiBuilder.Toggle("Immortal Toggle", screen.transform, "Immortal", Vector2.Zero, new Vector2(400f, 50f));
        Image box = toggle.transform.Find("Box")!.GetComponent<Image>()!;
        // Taken before the pointer moves and through the same call as later, so that only the
        // hover can make the difference.
        var idle = ControlTint.Apply(box, box.color, true);

        // Over the caption, at the far end of the row from the box.
        UIPointerSystem.SetScreenPointer(UIPointerSystem.ScreenSize * 0.5f + new Vector2(150f, 0f), false);
        Step();

        Assert.True(toggle.isHighlighted);
        Assert.True(ControlTint.Apply(box, box.color, true).r > idle.r + 0.1f);
    }
}
