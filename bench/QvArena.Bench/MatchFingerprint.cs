using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Rendering;
using QvArena.Game;

namespace QvArena.Bench;

/// <summary>A running hash of what a match did: the score, the punches, the live enemies and where the player and every enemy stand.</summary>
/// <remarks>
/// Two matches played with the same seed and the same frames must give the same value; the first sample at which two runs
/// part tells in which frame the game stopped being repeatable. Positions are hashed by their bits, so any difference counts.
/// Sampling reads only what is already there and does not allocate.
/// </remarks>
internal sealed class MatchFingerprint
{
    const ulong Offset = 14695981039346656037UL;
    const ulong Prime = 1099511628211UL;

    ulong hash = Offset;

    /// <summary>The hash of every sample so far.</summary>
    public ulong value => hash;

    /// <summary>The samples taken so far.</summary>
    public int samples { get; private set; }

    /// <summary>Folds the match as it stands now into the hash; nothing of a match (between scenes) folds in a marker alone.</summary>
    public void Sample(ScriptedPlayer player)
    {
        samples++;
        Add(samples);
        Add(player.punches);
        QV_WaveDirector? waves = QV_WaveDirector.Instance;
        if (!EngineObject.Exists(waves))
            return;
        Add(waves!.score);
        GameObject? rig = GameObject.FindWithTag("Player");
        if (rig is not null)
            Add(rig.transform.position);
        if (QV_Character.PlayerInstance is { } me)
            Add(me.currentHp);
        if (Camera.main is { } eyes)
            Add(eyes.transform.position);
        AddEnemies(waves.activeGround);
        AddEnemies(waves.activeAir);
    }

    void AddEnemies(List<GameObject> enemies)
    {
        int live = 0;
        for (int i = 0; i < enemies.Count; i++)
        {
            GameObject e = enemies[i];
            if (!EngineObject.Exists(e) || !e.activeInHierarchy)
                continue;
            live++;
            Add(e.transform.position);
            if (e.GetComponent<QV_Character>() is { } c)
                Add(c.currentHp);
        }
        Add(live);
    }

    void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

    void Add(Vector3 v)
    {
        Add(BitConverter.SingleToInt32Bits(v.X));
        Add(BitConverter.SingleToInt32Bits(v.Y));
        Add(BitConverter.SingleToInt32Bits(v.Z));
    }

    void Add(int v)
    {
        for (int b = 0; b < 4; b++)
        {
            hash ^= (byte)(v >> (8 * b));
            hash *= Prime;
        }
    }

    /// <summary>The value as printed: sixteen hex digits.</summary>
    public override string ToString() => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
}
