namespace QvArena.Game;

// Placeholder for the avatar builder: there is no avatar yet, so visibility changes have nothing to show or hide.
public class QV_AvatarBuilder : Behaviour
{
    public static QV_AvatarBuilder? Instance;

    protected override void Awake() => Instance = this;

    public void ApplyVisibility(bool visible, bool mixedReality)
    {
    }
}
