using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Rendering;
using QvArena.Engine.UI;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.UI;

public class ControlTintTests : EngineTest
{
    static readonly Color BoxColor = new(0.2f, 0.4f, 0.6f, 1f);
    static readonly Vector2 OnRow = new(150f, 30f);

    readonly Image row;
    readonly Image box;
    readonly Image check;
    readonly Toggle toggle;
    readonly Image buttonFace;
    readonly Text caption;

    public ControlTintTests()
    {
        Canvas panel = UIScene.ScreenCanvas("settings");
        // A settings row as designers build it: a faint row, a box that shows the state, the checkmark in the box.
        row = UIScene.Add<Image>(panel, "row", 10f, 10f, 300f, 40f);
        row.color = new Color(1f, 1f, 1f, 0.04f);
        box = UIScene.Add<Image>(row, "box", 4f, 4f, 32f, 32f);
        box.color = BoxColor;
        check = UIScene.Add<Image>(box, "check", 6f, 6f, 20f, 20f);
        toggle = row.gameObject.AddComponent<Toggle>();
        toggle.graphic = check;
        toggle.targetGraphic = box;
        toggle.SetIsOnWithoutNotify(true);

        Button button = UIScene.Button(panel, "start", 10f, 100f, 200f, 60f);
        buttonFace = button.GetComponent<Image>()!;
        buttonFace.color = BoxColor;
        caption = UIScene.Add<Text>(button, "caption", 0f, 0f, 200f, 60f);
    }

    public static TheoryData<string, float, float> States => new()
    {
        // state, expected red of the box, expected alpha of the box
        { "idle", 0.2f, 1f },
        { "hovered", 0.2f + 0.8f * 0.3f, 1f },
        { "pressed", 0.2f * 0.8f, 1f },
        { "locked", 0.2f * 0.78f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void AToggleTintsItsBoxAndLeavesItsRowAndCheckmarkAlone(string state, float red, float alpha)
    {
        switch (state)
        {
            case "hovered":
                UIPointerSystem.SetScreenPointer(OnRow, false);
                break;
            case "pressed":
                UIPointerSystem.SetScreenPointer(OnRow, true);
                break;
            case "locked":
                toggle.interactable = false;
                UIPointerSystem.SetScreenPointer(OnRow, false);
                break;
        }
        Step();

        Color tinted = ControlTint.Apply(box, box.color, true);
        Assert.Equal(red, tinted.r, 3);
        Assert.Equal(alpha, tinted.a, 3);
        Assert.Same(toggle, ControlTint.ControlOf(box));
        Assert.Equal(row.color, ControlTint.Apply(row, row.color, true));
        Assert.Equal(check.color, ControlTint.Apply(check, check.color, true));
    }

    [Fact]
    public void AButtonWithoutATargetTintsItsOwnFaceButNotItsCaption()
    {
        UIPointerSystem.SetScreenPointer(new Vector2(100f, 130f), false);
        Step();

        Assert.NotEqual(buttonFace.color, ControlTint.Apply(buttonFace, buttonFace.color, true));
        Assert.Null(ControlTint.ControlOf(caption));
        Assert.Equal(caption.color, ControlTint.Apply(caption, caption.color, true));
        // A canvas group that locks the panel dims the face whatever the pointer does.
        Assert.Equal(buttonFace.color.a * 0.5f, ControlTint.Apply(buttonFace, buttonFace.color, false).a, 3);
    }
}
