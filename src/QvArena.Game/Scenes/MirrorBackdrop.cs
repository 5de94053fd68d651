using QvArena.Engine.Rendering;
using QvArena.Engine.XR;

namespace QvArena.Game.Scenes;

/// <summary>Keeps the mirror's background the one the headset shows behind the avatar: the sky, or the room in mixed reality.</summary>
/// <remarks>
/// The mirror draws into a texture, and passthrough is composited under the screen only, never under a texture:
/// a mirror cleared to the headset's transparent colour would show black where the headset shows the room. So the
/// room's colour is put into the mirror's own clear. The headset's clear is read every frame, because the display
/// switch sets it when the arena starts and the match's end puts the sky back.
/// </remarks>
public sealed class MirrorBackdrop : Behaviour
{
    public QV_SimpleMirror? mirror;
    public Camera? headset;

    protected override void LateUpdate()
    {
        Camera? target = Exists(mirror) ? mirror!.mirrorCamera : null;
        if (!Exists(target) || !Exists(headset))
            return;
        target!.clearFlags = headset!.clearFlags;
        Color background = headset.backgroundColor;
        PassthroughLayer? room = PassthroughLayer.current;
        if (headset.clearFlags == CameraClearFlags.SolidColor && room is not null)
            background = room.Composite(background);
        target.backgroundColor = background;
    }
}
