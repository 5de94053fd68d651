using System.Globalization;
using QvArena.Engine.UI;

namespace QvArena.Game.Scenes;

/// <summary>Shows a slider's value as a whole number in a text, also when code sets the value without an event.</summary>
internal sealed class SliderValueLabel : Behaviour
{
    public Slider? slider;
    public Text? label;

    float shown = float.NaN;

    protected override void Update()
    {
        if (!EngineObject.Exists(slider) || !EngineObject.Exists(label))
            return;
        float value = slider!.value;
        // The text (and its string) is rebuilt only when the value changes.
        if (value == shown)
            return;
        shown = value;
        label!.text = ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture);
    }
}
