using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Input;
using QvArena.Engine.Maths;
using QvArena.Engine.XR;
using QvArena.Game;

namespace QvArena.Bench;

/// <summary>A player who turns toward the nearest live enemy and punches it with alternating hands once it is within reach.</summary>
/// <remarks>
/// It plays through the desktop stand-in, as a person at the keyboard would: the head turns by mouse motion and a punch
/// is a one-frame press of its key, so the engine's own input, XR and tracked-pose paths run as in a real match.
/// It runs between frames and must not allocate, or it would be counted against the engine.
/// </remarks>
internal sealed class ScriptedPlayer
{
    // A brisk head turn; an instant one would snap through enemies that circle the player.
    const float TurnDegreesPerSecond = 540f;

    const float Reach = 1f;

    const float ChestHeight = 1.15f;

    readonly DesktopStandIn standIn;
    Transform? rig;
    Transform? head;
    bool leftNext = true;
    Key pressed = Key.None;

    public ScriptedPlayer(DesktopStandIn standIn)
    {
        this.standIn = standIn;
        standIn.alwaysLook = true;
    }

    public int liveGround { get; private set; }

    public int liveAir { get; private set; }

    public int punches { get; private set; }

    /// <summary>Other things to fight besides the wave director's enemies (the bench's stand-in crowd).</summary>
    public List<GameObject> extraTargets { get; } = new();

    /// <summary>Writes the stand-in's input for the coming frame of the given real length.</summary>
    public void Play(float realDelta)
    {
        DesktopInput input = standIn.input;
        // A press lasts one frame, so the next press of the same key is an edge again.
        if (pressed != Key.None)
        {
            input.SetKey(pressed, false);
            pressed = Key.None;
        }

        if (!EngineObject.Exists(rig) || !EngineObject.Exists(head))
            FindRig();
        QV_WaveDirector? waves = QV_WaveDirector.Instance;
        if (rig is null || head is null || !EngineObject.Exists(waves))
        {
            liveGround = liveAir = 0;
            return;
        }

        Vector3 eyes = head.position;
        Transform? target = null;
        float best = float.MaxValue;
        liveGround = Scan(waves!.activeGround, eyes, ref target, ref best);
        liveAir = Scan(waves.activeAir, eyes, ref target, ref best);
        Scan(extraTargets, eyes, ref target, ref best);
        if (target is null)
            return;

        // A ground fighter stands on the floor: look at its chest, where the fists go; a flyer is looked at whole.
        Vector3 aimPoint = target.position;
        if (target.GetComponent<QV_EnemyAI>() is { isFlying: false })
            aimPoint.Y += ChestHeight;
        Vector3 to = aimPoint - eyes;
        Vector3 rigForward = rig.forward;
        float worldYaw = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
        float rigYaw = MathF.Atan2(rigForward.X, rigForward.Z) * Mathf.Rad2Deg;
        float maxTurn = TurnDegreesPerSecond * realDelta;
        float turn = Mathf.Clamp(Mathf.DeltaAngle(standIn.headYaw, worldYaw - rigYaw), -maxTurn, maxTurn);
        float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        float pitch = -MathF.Atan2(to.Y, MathF.Max(flat, 0.01f)) * Mathf.Rad2Deg;
        float tilt = Mathf.Clamp(pitch - standIn.headPitch, -maxTurn, maxTurn);
        input.mouseDelta = new Vector2(turn / standIn.lookSensitivity, tilt / standIn.lookSensitivity);

        if (MathF.Sqrt(best) > Reach || standIn.IsPunching(leftNext))
            return;
        pressed = leftNext ? Key.F : Key.G;
        input.SetKey(pressed, true);
        leftNext = !leftNext;
        punches++;
    }

    void FindRig()
    {
        GameObject? player = GameObject.FindWithTag("Player");
        rig = player?.transform;
        head = null;
        if (rig is null)
            return;
        for (int i = 0; i < rig.childCount; i++)
        {
            Transform child = rig.GetChild(i);
            if (child.gameObject.CompareTag("MainCamera"))
                head = child;
        }
    }

    static int Scan(List<GameObject> enemies, Vector3 eyes, ref Transform? target, ref float best)
    {
        int live = 0;
        for (int i = 0; i < enemies.Count; i++)
        {
            GameObject enemy = enemies[i];
            if (!EngineObject.Exists(enemy) || !enemy.activeInHierarchy)
                continue;
            QV_Character? character = enemy.GetComponent<QV_Character>();
            if (character is not null && character.IsDead)
                continue;
            live++;
            Vector3 to = enemy.transform.position - eyes;
            to.Y = 0f;
            float d = to.LengthSquared();
            if (d < best)
            {
                best = d;
                target = enemy.transform;
            }
        }
        return live;
    }
}
