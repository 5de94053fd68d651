using QvArena.Engine.Input;
using QvArena.Engine.Rendering;

namespace QvArena.Game.Scenes;

/// <summary>Gives a controller its ray interactor: grab with the grip, a ray that hovers weapons and UI, and the gate that shows it.</summary>
internal static class HandInteraction
{
    // A controller is held tipped up; the ray points along the aim of the hand, somewhat down from the grip's axis,
    // which is also what lets a seated desktop hand reach weapons lying a few metres ahead on the floor.
    const float RayTiltDegrees = 25f;

    static readonly Color BeamColor = new(0.55f, 0.9f, 1f);

    public static QV_HandInteractor Add(Transform controller, string role)
    {
        var go = new GameObject("Ray Interactor", controller);
        go.transform.localRotation = Quaternion.Euler(RayTiltDegrees, 0f, 0f);
        QV_HandInteractor interactor = go.AddComponent<QV_HandInteractor>();
        // Props that only hold things up (the stands' slabs) sit on the layer that rays pass through.
        interactor.interactionLayers = PhysicsWorld.DefaultRaycastLayers;
        interactor.selectAction = InputActionReference.Create(
            new InputAction(role + " Grab", InputActionType.Button, "<XRController>{" + role + "}/gripButton"));

        // Held things line up with the controller itself, not with the tipped ray.
        var attach = new GameObject("Attach", go.transform);
        attach.transform.localRotation = Quaternion.Euler(-RayTiltDegrees, 0f, 0f);
        interactor.attachTransform = attach.transform;

        var beam = new GameObject("Ray Line", go.transform);
        beam.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        beam.AddComponent<MeshRenderer>().sharedMaterial = new Material("Unlit/Color") { name = "QV_RayBeam", color = BeamColor };
        QV_RayLine line = beam.AddComponent<QV_RayLine>();
        line.interactor = interactor;

        QV_LaserGate gate = go.AddComponent<QV_LaserGate>();
        gate.interactor = interactor;
        gate.lineVisual = line;
        return interactor;
    }
}
