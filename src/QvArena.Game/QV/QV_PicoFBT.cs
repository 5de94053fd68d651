namespace QvArena.Game;

// Placeholder for the PICO body-tracking feet: no tracked body yet, so the feet are always ready and have no offsets to measure.
public class QV_PicoFBT : Behaviour
{
    public void MeasureFootYOffsets()
    {
    }

    public bool AreFeetReadyForCalibration(float maxHeight) => true;
}
