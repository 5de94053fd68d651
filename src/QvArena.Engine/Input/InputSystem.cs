using QvArena.Engine.Core;
using QvArena.Engine.Scenes;

namespace QvArena.Engine.Input;

/// <summary>Updates the keyboard, the mouse and every enabled input action once per frame, in the Input slot after the XR devices.</summary>
public static class InputSystem
{
    static readonly List<InputAction> enabledActions = new();
    static readonly Action<float> update = Update;
    static InputAction[] snapshot = new InputAction[16];

    /// <summary>The number of enabled actions.</summary>
    public static int enabledActionCount => enabledActions.Count;

    internal static void Register(InputAction action) => enabledActions.Add(action);

    internal static void Unregister(InputAction action) => enabledActions.Remove(action);

    /// <summary>Switches off, without callbacks, every action that only a destroyed component kept on.</summary>
    internal static void ReleaseClaims(Behaviour destroyed)
    {
        destroyed.claimsInput = false;
        for (int i = enabledActions.Count - 1; i >= 0; i--)
        {
            // A switched-off action leaves the list at its own index, so the walk down stays in step.
            if (i < enabledActions.Count && enabledActions[i].Release(destroyed, 0))
                enabledActions[i].DisableQuietly();
        }
    }

    /// <summary>Switches off, without callbacks, every action that only unloaded scenes and their components kept on.</summary>
    internal static void ReleaseSceneClaims(Scene kept)
    {
        for (int i = enabledActions.Count - 1; i >= 0; i--)
        {
            if (i < enabledActions.Count && enabledActions[i].Release(null, kept.handle))
                enabledActions[i].DisableQuietly();
        }
    }

    /// <summary>Disables every action without callbacks, drops keyboard and mouse, and hooks the frame; the XR system calls it at every world reset.</summary>
    internal static void Install()
    {
        // Callbacks would reach components of the world being torn down, so the actions are switched off quietly.
        for (int i = enabledActions.Count - 1; i >= 0; i--)
            enabledActions[i].DisableQuietly();
        enabledActions.Clear();
        Keyboard.Remove();
        Mouse.Remove();
        World.AddSystem(FramePhase.Input, update);
    }

    static void Update(float realDelta)
    {
        Keyboard.current?.Sample();
        Mouse.current?.Sample();

        // Handlers may enable or disable actions; walk a copy so that each action enabled at the start is updated once.
        int count = enabledActions.Count;
        if (snapshot.Length < count)
            snapshot = new InputAction[count * 2];
        enabledActions.CopyTo(snapshot);
        for (int i = 0; i < count; i++)
        {
            InputAction action = snapshot[i];
            snapshot[i] = null!;
            if (action.enabled)
                action.Update();
        }
    }
}
