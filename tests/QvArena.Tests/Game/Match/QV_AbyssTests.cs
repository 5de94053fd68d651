using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Navigation;
using QvArena.Engine.Physics;
using QvArena.Engine.Scenes;
using QvArena.Engine.Timing;
using QvArena.Game;

namespace QvArena.Tests.Game;

public class QV_AbyssTests : MatchCoreTest
{
    // Inside the volume, well away from the floor at the origin.
    static readonly Vector3 Deep = new(30f, -9f, 4f);
    static readonly Vector3 RespawnPoint = new(2f, 0f, 3f);

    readonly QV_Abyss abyss;
    readonly Transform respawn;

    public QV_AbyssTests()
    {
        LoadScenes("Arena", "Ending", "Boot");
        var volume = new GameObject("Abyss");
        volume.transform.position = new Vector3(0f, -10f, 0f);
        BoxCollider box = volume.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(100f, 8f, 100f);
        abyss = volume.AddComponent<QV_Abyss>();
        respawn = new GameObject("Respawn").transform;
        respawn.position = RespawnPoint;

        // The floor under the respawn point, so a rescued rig stays up.
        var floor = new GameObject("Floor") { tag = "Ground" };
        BoxCollider ground = floor.AddComponent<BoxCollider>();
        ground.size = new Vector3(10f, 0.1f, 10f);
        ground.center = new Vector3(0f, -0.05f, 0f);
    }

    // The rig root as the scene has it: the character controller and the player's character on one object.
    static (QV_Character player, CharacterController body) PlayerRig(float hp, bool withLocomotion)
    {
        QV_Character player = Spawn<QV_Character>("Rig", c =>
        {
            c.isPlayer = true;
            c.gameObject.AddComponent<CharacterController>();
        });
        CharacterController body = player.GetComponent<CharacterController>()!;
        body.height = 1.8f;
        body.center = new Vector3(0f, 0.9f, 0f);
        // Kept across loads, as the rig is: a lost match loads the ending scene around it.
        EngineObject.DontDestroyOnLoad(player.gameObject);
        if (withLocomotion)
        {
            var avatar = new GameObject("Avatar");
            avatar.SetActive(false);
            avatar.AddComponent<QV_PlayerLocomotion>().charCtrl = body;
            avatar.SetActive(true);
        }
        Step();
        player.currentHp = hp;
        return (player, body);
    }

    static void FallIn(Component c)
    {
        c.transform.position = Deep;
        // A fixed step comes every 0.02 s of scaled time, not every frame.
        Step(3);
    }

    [Theory]
    [InlineData(50f, false, true, true, 40f, "respawn", false)]
    [InlineData(50f, false, true, false, 40f, "origin", false)]
    [InlineData(50f, false, false, true, 40f, "stays", false)]
    [InlineData(10.5f, false, true, true, 1f, "respawn", false)]
    [InlineData(10f, false, true, true, 10f, "stays", true)]
    [InlineData(3f, false, true, true, 3f, "stays", true)]
    [InlineData(100f, true, true, true, 100f, "respawn", false)]
    [InlineData(11f, true, true, true, 11f, "respawn", false)]
    [InlineData(10f, true, true, true, 10f, "stays", true)]
    public void AFallingPlayerPaysAndIsPutBackOrLosesTheMatch(float hp, bool immortal, bool withLocomotion, bool withRespawn,
        float expectedHp, string expectedPlace, bool expectMatchEnd)
    {
        QV_Settings.Immortal = immortal;
        QV_GameDirector game = Spawn<QV_GameDirector>("Director");
        abyss.playerRespawn = withRespawn ? respawn : null;
        (QV_Character player, CharacterController body) = PlayerRig(hp, withLocomotion);

        FallIn(body);

        Assert.Equal(expectedHp, player.currentHp, 4);
        Assert.False(player.isDead);
        Assert.True(player.gameObject.IsAlive);
        Assert.Equal(expectMatchEnd, game.matchOver);
        Vector3 expected = expectedPlace switch
        {
            "respawn" => RespawnPoint,
            "origin" => Vector3.Zero,
            _ => Deep,
        };
        Vector3 at = body.transform.position;
        Assert.Equal(expected.X, at.X, 3);
        Assert.Equal(expected.Z, at.Z, 3);
        Assert.InRange(at.Y, expected.Y - 0.1f, expected.Y + 0.01f);
        // The move switches the controller off only for its own moment.
        Assert.True(body.enabled);
    }

    [Fact]
    public void TheRigsCollidersEnteringTogetherOrAgainWithinASecondPayOnce()
    {
        QV_Settings.Immortal = false;
        abyss.playerRespawn = respawn;
        (QV_Character player, CharacterController body) = PlayerRig(50f, withLocomotion: true);
        // A fist's strike hitbox (trigger on a kinematic body) enters with the rig's body: one fall, one penalty.
        var fist = new GameObject("RightPunch_Hitbox", body.transform);
        fist.transform.localPosition = new Vector3(0.3f, 1.2f, 0.3f);
        fist.AddComponent<SphereCollider>().isTrigger = true;
        fist.AddComponent<Rigidbody>().isKinematic = true;

        FallIn(body);
        Assert.Equal(40f, player.currentHp);

        StepSeconds(0.5f);
        FallIn(body);
        Assert.Equal(40f, player.currentHp);
        Assert.Equal(Deep.X, body.transform.position.X, 3);

        // Out and in again once the second has passed: a new fall.
        body.transform.position = RespawnPoint;
        StepSeconds(0.6f);
        FallIn(body);
        Assert.Equal(30f, player.currentHp);
        Assert.Equal(RespawnPoint.X, body.transform.position.X, 3);
    }

    [Fact]
    public void APlayerAtZeroHealthDuringTheSecondWindLosesTheMatch()
    {
        QV_GameDirector game = Spawn<QV_GameDirector>("Director");
        QV_SecondWind wind = Spawn<QV_SecondWind>("SecondWind");
        abyss.playerRespawn = respawn;
        (QV_Character player, CharacterController body) = PlayerRig(100f, withLocomotion: true);
        player.TakeDamage(1000f, Vector3.Zero, false);
        Assert.True(wind.isActive);

        FallIn(body);

        Assert.True(game.matchOver);
        Assert.False(wind.isActive);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(Deep.X, body.transform.position.X, 3);
    }

    // An enemy's root as the spawner lists it: character, behaviour and a body collider.
    static QV_Character Enemy(bool flying)
    {
        QV_Character enemy = Spawn<QV_Character>(flying ? "Flyer" : "Grunt", c =>
        {
            c.gameObject.AddComponent<NavMeshAgent>();
            c.gameObject.AddComponent<QV_EnemyAI>().isFlying = flying;
        });
        // Added after the wake, which clears colliders brought by models.
        enemy.gameObject.AddComponent<CapsuleCollider>();
        return enemy;
    }

    [Theory]
    [InlineData(false, false, 100)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    [InlineData(true, true, 0)]
    public void AFallingEnemyIsRemovedAtOnceAndAGroundOneScores(bool flying, bool alreadyDead, int expectedScore)
    {
        QV_WaveDirector waves = Spawn<QV_WaveDirector>("Waves", w => w.matchTime = 0f);
        QV_Character enemy = Enemy(flying);
        QV_Character other = Enemy(flying);
        List<GameObject> list = flying ? waves.activeAir : waves.activeGround;
        list.Add(enemy.gameObject);
        list.Add(other.gameObject);
        Step();
        enemy.isDead = alreadyDead;
        QV_EnemyAI otherAi = other.GetComponent<QV_EnemyAI>()!;
        otherAi.hasToken = false;
        int scoreBefore = waves.score;

        FallIn(enemy);

        Assert.False(enemy.gameObject.IsAlive);
        Assert.Equal(expectedScore, waves.score - scoreBefore);
        // A living enemy leaves its list and its kind is dealt again, so the one left may attack; a dead one was
        // already taken off by its death.
        Assert.Equal(alreadyDead, list.Contains(enemy.gameObject));
        Assert.Equal(!alreadyDead, otherAi.hasToken);
        Assert.True(other.gameObject.IsAlive);
    }

    [Theory]
    [InlineData("Weapon", true)]
    [InlineData("Magic", true)]
    [InlineData("Untagged", false)]
    [InlineData("Ground", false)]
    public void LooseWeaponsAndMagicAreDestroyedAndAnythingElseIsLeft(string tag, bool destroyed)
    {
        var thing = new GameObject("Thing") { tag = tag };
        thing.AddComponent<SphereCollider>().radius = 0.2f;
        Rigidbody body = thing.AddComponent<Rigidbody>();
        body.useGravity = false;

        FallIn(thing.transform);

        Assert.Equal(!destroyed, thing.IsAlive);
    }

    [Fact]
    public void InTheArenaAPlayerWhoStepsOffTheEdgeDropsIntoTheAbyssAndIsPutBack()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene("Arena");
        // The edge is what is under test: no enemy joins in.
        QV_WaveDirector.Instance!.maxGroundEnemies = 0;
        QV_WaveDirector.Instance.maxFlyingEnemies = 0;
        Step(10);
        QV_Character player = QV_Character.PlayerInstance!;
        Transform rig = player.transform;
        Vector3 home = rig.position;
        float hp = player.currentHp;

        rig.GetComponent<CharacterController>()!.enabled = false;
        rig.position = new Vector3(20f, 0.5f, 0f);
        rig.GetComponent<CharacterController>()!.enabled = true;
        float fell = -1f;
        for (int frame = 0; frame < 5 * 90 && fell < 0f; frame++)
        {
            Step();
            if (player.currentHp < hp)
                fell = frame / 90f;
        }

        Assert.True(fell > 0f, "the rig fell off the edge but never reached the abyss");
        Assert.Equal(hp - 10f, player.currentHp);
        Assert.Equal(home.X, rig.position.X, 3);
        Assert.Equal(home.Z, rig.position.Z, 3);
        Assert.InRange(rig.position.Y, home.Y - 0.1f, home.Y + 0.1f);
        Assert.False(QV_GameDirector.Instance!.matchOver);
        Assert.DoesNotContain(logged, static l => l.type is LogType.Exception or LogType.Error or LogType.Assert);
    }
}
