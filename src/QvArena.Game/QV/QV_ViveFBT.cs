namespace QvArena.Game;

// Placeholder for the VIVE foot trackers: no trackers read yet, so the feet are always ready and have no offsets to measure.
public class QV_ViveFBT : Behaviour
{
    public void MeasureFootYOffsets()
    {
    }

    public bool AreFeetReadyForCalibration(float maxHeight) => true;
}
