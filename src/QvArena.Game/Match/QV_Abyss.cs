namespace QvArena.Game;

/// <summary>The trigger volume below the arena: a falling player pays health and is put back (or loses), a falling enemy is removed, loose weapons and magic vanish.</summary>
public class QV_Abyss : Behaviour
{
    public int groundFallBonus = 100;
    public float fallPenaltyUnits = 10f;
    public float rescueMinHpUnits = 10f;
    public Transform? playerRespawn;
    public float lastPlayerFallTime = -99f;

    // Every collider of the rig (body, hit zones, fists) enters on its own; one fall must be paid once.
    const float PlayerFallDebounceSeconds = 1f;

    protected override void OnTriggerEnter(Collider other)
    {
        QV_Character? character = other.GetComponentInParent<QV_Character>();
        if (character is null)
        {
            if (other.CompareTag("Magic") || other.CompareTag("Weapon"))
                EngineObject.Destroy(other.gameObject);
            return;
        }

        if (character.isPlayer)
            PlayerFell(character);
        else
            EnemyFell(character);
    }

    void PlayerFell(QV_Character player)
    {
        float now = Time.time;
        if (now - lastPlayerFallTime < PlayerFallDebounceSeconds)
            return;
        lastPlayerFallTime = now;

        // The player's objects are never destroyed here: the rig is either put back or the match ends around it.
        if (player.currentHp > rescueMinHpUnits)
        {
            player.ApplyFallPenalty(fallPenaltyUnits);
            QV_PlayerLocomotion? locomotion = EngineObject.FindObjectOfType<QV_PlayerLocomotion>();
            if (locomotion is not null)
                locomotion.TeleportTo(EngineObject.Exists(playerRespawn) ? playerRespawn!.position : Vector3.Zero);
            return;
        }

        QV_GameDirector? game = QV_GameDirector.Instance;
        if (EngineObject.Exists(game))
            game!.EndMatch();
    }

    void EnemyFell(QV_Character enemy)
    {
        GameObject body = enemy.gameObject;
        // A dead enemy was already scored and unregistered by its death; it only has to go.
        if (!enemy.isDead)
        {
            QV_EnemyAI? ai = enemy.GetComponent<QV_EnemyAI>();
            bool flying = ai is not null && ai.isFlying;
            QV_WaveDirector? waves = QV_WaveDirector.Instance;
            if (EngineObject.Exists(waves))
            {
                if (!flying)
                    waves!.AddScore(groundFallBonus);
                waves!.UnregisterEnemy(body, flying);
            }
        }
        EngineObject.Destroy(body);
    }
}
