using System.Globalization;
using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Navigation;
using QvArena.Game;
using QvArena.Game.Scenes;

namespace QvArena.Tests.Game;

/// <summary>Enemies brought back from a destroyed copy must fight exactly as newly made ones do.</summary>
public class EnemyReuseTests : EnemyAITest
{
    public enum Origin { Fresh, Prewarmed, AfterADeath }

    // One enemy life from a spawn 4 m away from a standing head, 14 s into the run: where the root goes, how a thigh
    // and the right forearm turn, the animator's state and the health, frame by frame, with the random source seeded
    // at the spawn.
    static List<string> Life(bool flyer, Origin origin)
    {
        GameObject template = flyer ? EnemyTemplates.CreateFlyerTemplate() : EnemyTemplates.CreateGroundTemplate();
        Transform head = Head(0f, 0f);
        if (origin == Origin.Prewarmed)
            EngineObject.Prewarm(template, 1);
        if (origin == Origin.AfterADeath)
        {
            QV_EnemyAI before = Spawn(template, new Vector3(2f, flyer ? 5f : 0f, 2f), head);
            StepSeconds(2f);
            before.GetComponent<QV_Character>()!.TakeDamage(1000f, before.transform.position, false);
            // Through the whole death presentation and the wait before a destroyed copy is used again.
            StepSeconds(12f);
            Assert.False(EngineObject.Exists(before));
        }
        else
        {
            // The same clock for every kind of spawn: the enemy's timers compare against it.
            StepSeconds(14f);
        }

        Vector3 spot = new(0f, flyer ? 5f : 0f, 4f);
        GameObject enemy = EngineObject.Instantiate(template, spot, Quaternion.Identity);
        Rng.Seed(42);
        enemy.SendMessage("InitAI", head);
        QV_EnemyAI ai = enemy.GetComponent<QV_EnemyAI>()!;
        QV_Character character = enemy.GetComponent<QV_Character>()!;
        Transform? thigh = ai.animator!.GetBoneTransform(HumanBodyBones.LeftUpperLeg);
        Transform? arm = ai.animator.GetBoneTransform(HumanBodyBones.RightLowerArm);

        var trace = new List<string>();
        for (int frame = 0; frame < 450; frame++)
        {
            Step();
            if (frame == 200)
                character.TakeDamage(10f, enemy.transform.position + Vector3.UnitY, false);
            trace.Add(string.Create(CultureInfo.InvariantCulture,
                $"{frame}: {enemy.transform.position:F3} {enemy.transform.rotation:F3} {thigh?.localRotation:F3} {arm?.position:F3} " +
                $"{ai.animator.GetCurrentAnimatorStateInfo(0).fullPathHash} hp {character.currentHp:F1} busy {ai.isBusy}"));
        }
        return trace;
    }

    [Theory]
    [InlineData(false, Origin.Prewarmed)]
    [InlineData(false, Origin.AfterADeath)]
    [InlineData(true, Origin.Prewarmed)]
    [InlineData(true, Origin.AfterADeath)]
    public void ABroughtBackEnemyLivesTheSameLifeAsANewOne(bool flyer, Origin origin)
    {
        List<string> fresh = Life(flyer, Origin.Fresh);
        World.Reset();
        NavMesh.SetFloor(new NavFloor(Vector3.Zero, 14f));
        List<string> reused = Life(flyer, origin);

        for (int i = 0; i < fresh.Count; i++)
            Assert.True(fresh[i] == reused[i], $"fresh  {fresh[i]}\nreused {reused[i]}");
    }
}
