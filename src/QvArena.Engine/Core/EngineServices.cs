namespace QvArena.Engine.Core;

/// <summary>Puts the engine's own services into their frame slots; <see cref="World.Reset"/> calls it.</summary>
/// <remarks>Each service that needs a slot adds one line here, so the frame's make-up is visible in one place.</remarks>
internal static class EngineServices
{
    public static void Install()
    {
        XR.XRSystem.Install();
        // Poses follow the actions that the input system has just updated.
        XR.TrackedPoseDriver.Install();
        // After tracked poses, so emitters on the head and hands emit from where they are drawn.
        Particles.ParticleSystems.Install();
        Physics.PhysicsWorld.Install();
        Navigation.NavigationSystem.Install();
        Animation.AnimationSystem.Install();
        // Before audio, so that a video's sound started this frame is in this frame's audio step.
        Video.VideoSystem.Install();
        Audio.AudioSystem.Install();
        UI.UIPointerSystem.Install();
        Rendering.RenderingSystem.Install();
    }
}
