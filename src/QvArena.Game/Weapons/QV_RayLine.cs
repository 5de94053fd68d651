namespace QvArena.Game;

// Draws an interactor's ray as a thin beam from the hand to where the ray stops. The beam is a unit cube on this
// object, stretched along z; it costs nothing while its gate keeps it switched off.
public class QV_RayLine : Behaviour
{
    public QV_HandInteractor? interactor;
    public float width = 0.006f;

    protected override void LateUpdate()
    {
        if (!EngineObject.Exists(interactor))
            return;
        float length = MathF.Max(0f, interactor!.rayHitDistance);
        transform.localPosition = new Vector3(0f, 0f, length * 0.5f);
        transform.localScale = new Vector3(width, width, length);
    }
}
