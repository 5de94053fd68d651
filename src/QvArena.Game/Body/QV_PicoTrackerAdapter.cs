namespace QvArena.Game;

// Kept for the scenes that carry it; the body tracking needs nothing from it, so it switches itself off at start.
public class QV_PicoTrackerAdapter : Behaviour
{
    public Transform? xrRig;
    public QV_PicoFBT? picoFbt;
    public bool useGlobalPose;
    public bool launchCalibAppOnNotCalibrated;
#pragma warning disable CS0169 // Held for the scene's sake; nothing reads them.
    Transform? bodyRoot;
    Transform? trackerRoot;
#pragma warning restore CS0169

    protected override void Start() => enabled = false;
}
