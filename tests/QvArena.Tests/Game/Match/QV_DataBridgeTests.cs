/*
 * Checks how QV_DataBridge turns three JSON texts, for players, weapons and enemies, into tables
 * keyed by identifier. Make puts the texts on a bridge whose object is still inactive and then
 * activates it, so the tables are filled by the time Make returns and no frame has to be stepped.
 * The tests read the tables, the Get lookups and the entries in logged, where errors and warnings
 * show up. One test bypasses Make and loads the shipped assets through CreateWithShippedAssets.
 * Bridges share the static Instance, which goes to the latest one to wake.
 */
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public sealed class QV_DataBridgeTests : EngineTest
{
    /// <summary>
    /// Each of these three texts holds exactly one valid record. Tests rely on that: a table built
    /// from one has a count of 1, so an empty table can only mean that its asset was rejected.
    /// </summary>
    const string Players = """[ { "profileID": "p1", "punchDamage": 12 } ]""";
    const string Weapons = """[ { "weaponID": "w1", "maxUses": 3 } ]""";
    const string Enemies = """[ { "profileID": "e1", "name": "Brute" } ]""";

    // The assets must be in place before the bridge wakes, and waking happens inside AddComponent on an active object.
    static QV_DataBridge Make(string? players, string? weapons, string? enemies)
    {
        var host = new GameObject("Data");
        host.SetActive(false);
        QV_DataBridge bridge = host.AddComponent<QV_DataBridge>();
        // A null text leaves the asset itself missing, while an empty string still makes an asset,
        // one with nothing to parse. The two end differently: a missing asset logs no error, an
        // empty one does.
        bridge.playersJson = players is null ? null : new TextAsset("players", players);
        bridge.weaponsJson = weapons is null ? null : new TextAsset("weapons", weapons);
        bridge.enemiesJson = enemies is null ? null : new TextAsset("enemies", enemies);
        host.SetActive(true);
        return bridge;
    }

    [Fact]
    public void EmptyArraysAndMissingAssetsGiveEmptyTablesWithoutErrors()
    {
        // Three ways to have no records: a bare empty array, no asset at all, and an empty array
        // padded with spaces. None of them counts as an error.
        QV_DataBridge bridge = Make("[]", null, " [ ] ");
        Assert.Empty(bridge.playerProfiles);
        Assert.Empty(bridge.weaponProfiles);
        Assert.Empty(bridge.enemyProfiles);
        Assert.DoesNotContain(logged, l => l.type == LogType.Error);
        Assert.Same(bridge, QV_DataBridge.Instance);
    }

    [Fact]
    public void TheLaterOfTwoRecordsWithOneIdentifierWins()
    {
        // The repeated player records have another one between them, so the override can't depend
        // on duplicates being neighbours.
        QV_DataBridge bridge = Make(
            """[ { "profileID": "p", "punchDamage": 1 }, { "profileID": "q", "punchDamage": 5 }, { "profileID": "p", "punchDamage": 2 } ]""",
            """[ { "weaponID": "axe", "maxUses": 1 }, { "weaponID": "axe", "maxUses": 9 } ]""",
            """[ { "profileID": "e", "name": "First" }, { "profileID": "e", "name": "Second" } ]""");
        Assert.Equal(2f, bridge.GetPlayerProfile("p")!.punchDamage);
        Assert.Equal(5f, bridge.GetPlayerProfile("q")!.punchDamage);
        Assert.Equal(9, bridge.GetWeaponProfile("axe")!.maxUses);
        Assert.Equal("Second", bridge.GetEnemyProfile("e")!.name);
        // Three player records go in and two keys come out, so the later "p" replaced the earlier
        // one.
        Assert.Equal(2, bridge.playerProfiles.Count);
    }

    [Fact]
    public void RecordsWithoutAnIdentifierAndNullRecordsAreSkipped()
    {
        // Of the five player records, the first four have an identifier that is absent, empty or
        // null, or are null themselves. Only the last may reach the table, and the bad ones before
        // it must not stop the reading.
        QV_DataBridge bridge = Make(
            """[ { "punchDamage": 1 }, { "profileID": "", "punchDamage": 2 }, { "profileID": null }, null, { "profileID": "kept" } ]""",
            """[ { "maxUses": 4 }, { "weaponID": "" }, { "weaponID": "kept" } ]""",
            """[ { "name": "Nameless" }, null ]""");
        Assert.Equal(new[] { "kept" }, bridge.playerProfiles.Keys);
        Assert.Equal(new[] { "kept" }, bridge.weaponProfiles.Keys);
        Assert.Empty(bridge.enemyProfiles);
        // Lookups with an empty or null identifier give null instead of throwing, and they don't
        // find a record that was skipped for having no identifier.
        Assert.Null(bridge.GetPlayerProfile(""));
        Assert.Null(bridge.GetPlayerProfile(null));
        Assert.Null(bridge.GetWeaponProfile(""));
        Assert.Null(bridge.GetEnemyProfile(null));
    }

    [Fact]
    public void LookupsCompareIdentifiersWithCase()
    {
        QV_DataBridge bridge = Make(
            """[ { "profileID": "Hero", "punchDamage": 1 }, { "profileID": "hero", "punchDamage": 2 } ]""",
            """[ { "weaponID": "Sword", "maxUses": 3 } ]""",
            """[ { "profileID": "enemy_ground", "name": "Brute" } ]""");
        // "Hero" and "hero" are two separate keys here, each with its own damage, so neither
        // record overrides the other and a third spelling finds nothing.
        Assert.Equal(1f, bridge.GetPlayerProfile("Hero")!.punchDamage);
        Assert.Equal(2f, bridge.GetPlayerProfile("hero")!.punchDamage);
        Assert.Null(bridge.GetPlayerProfile("HERO"));
        Assert.Null(bridge.GetWeaponProfile("sword"));
        Assert.Null(bridge.GetEnemyProfile("Enemy_Ground"));
        Assert.Null(bridge.GetEnemyProfile("nobody"));
    }

    [Fact]
    public void MissingMembersReadAsZeroOrEmptyAndUnknownOnesAreIgnored()
    {
        // The unknown members include a string and a nested array, so skipping has to cope with
        // whole values and not just with numbers.
        QV_DataBridge bridge = Make(
            """[ { "profileID": "p", "kickDamage": 7, "colour": "red" } ]""",
            """[ { "weaponID": "club", "physDamageMod": 1.5, "extra": [1, 2] } ]""",
            """[ { "profileID": "e", "healthBase": 80, "MovementSpeed": 9 } ]""");
        QV_PlayerProfile player = bridge.GetPlayerProfile("p")!;
        Assert.Equal(7f, player.kickDamage);
        Assert.Equal(0f, player.punchDamage);
        Assert.Equal(0f, player.maxMana);
        QV_WeaponProfile weapon = bridge.GetWeaponProfile("club")!;
        Assert.Equal(1.5f, weapon.physDamageMod);
        Assert.Equal(0, weapon.maxUses);
        Assert.Equal(0f, weapon.handlingWeight);
        QV_EnemyProfile enemy = bridge.GetEnemyProfile("e")!;
        Assert.Equal(80f, enemy.healthBase);
        Assert.Equal(string.Empty, enemy.name);
        // Member names match exactly, so another spelling is just an unknown member.
        Assert.Equal(0f, enemy.movementSpeed);
    }

    /// <summary>
    /// The number picks the asset to break: 0 players, 1 weapons, 2 enemies. The texts fail in
    /// different ways: bad syntax, an object where an array is expected, a word where a number is
    /// expected, and no text at all.
    /// </summary>
    [Theory]
    [InlineData(0, "{ not json")]
    [InlineData(1, """{ "weaponID": "w1" }""")]
    [InlineData(2, """[ { "profileID": "e1", "healthBase": "lots" } ]""")]
    [InlineData(1, "")]
    public void AnAssetThatDoesNotParseLeavesOnlyItsOwnTableEmpty(int broken, string text)
    {
        string[] names = { "players", "weapons", "enemies" };
        QV_DataBridge bridge = Make(broken == 0 ? text : Players, broken == 1 ? text : Weapons, broken == 2 ? text : Enemies);

        // Comparing two booleans checks both directions. With broken at 1, the weapon table must
        // be empty and the other two must not be.
        Assert.Equal(broken == 0, bridge.playerProfiles.Count == 0);
        Assert.Equal(broken == 1, bridge.weaponProfiles.Count == 0);
        Assert.Equal(broken == 2, bridge.enemyProfiles.Count == 0);
        var errors = logged.Where(l => l.type == LogType.Error).Select(l => l.message).ToList();
        string error = Assert.Single(errors);
        // The quotes are part of the expected text, so the message must name the asset in quotes
        // and not merely contain the word.
        Assert.Contains("\"" + names[broken] + "\"", error);
    }

    [Fact]
    public void ALaterBridgeReplacesTheInstance()
    {
        // The first bridge stays alive when the second wakes. It loses Instance but keeps its own
        // tables, which the second one doesn't inherit.
        QV_DataBridge first = Make(Players, null, null);
        QV_DataBridge second = Make(null, Weapons, null);
        Assert.Same(second, QV_DataBridge.Instance);
        Assert.NotNull(first.GetPlayerProfile("p1"));
        Assert.Empty(second.playerProfiles);
    }

    [Fact]
    public void TheShippedAssetsReachTheOutputFolderAndParse()
    {
        QV_DataBridge bridge = QV_DataBridge.CreateWithShippedAssets();
        // Checked before any lookup, so an asset that fails to parse is reported as such and not
        // as a null reference further down.
        Assert.DoesNotContain(logged, l => l.type == LogType.Error);

        QV_PlayerProfile player = bridge.GetPlayerProfile("player_default")!;
        // Values and members are matched by position, so both arrays must change together. The
        // sixth value, 10, belongs to punchDamage and the seventh, 15, to kickDamage.
        Assert.Equal(
            new float[] { 1, 1, 1, 1, 1, 10, 15, 1, 50, 100, 2, 15 },
            new[]
            {
                player.maxHealthMultiplier, player.incomingDamageMultiplier, player.magicDamageMultiplier, player.magicPowerMultiplier,
                player.meleeDamageMultiplier, player.punchDamage, player.kickDamage, player.moveSpeedMultiplier,
                player.startingMana, player.maxMana, player.passiveManaRegen, player.activeManaPerHit,
            });

        foreach (string id in new[] { "sword", "axe", "mace", "dagger" })
        {
            QV_WeaponProfile weapon = bridge.GetWeaponProfile(id)!;
            // Only the sign is checked, so weapons can be rebalanced without touching this test.
            // The id is passed as the message to show which weapon failed.
            Assert.True(weapon.physDamageMod > 0f && weapon.maxUses > 0 && weapon.handlingWeight > 0f, id);
        }

        QV_EnemyProfile ground = bridge.GetEnemyProfile("enemy_ground")!;
        Assert.Equal(("Brute", 100f, 2.5f, 1f, 1f, 10f),
            (ground.name, ground.healthBase, ground.movementSpeed, ground.physDamageMult, ground.magicDamageMult, ground.meleeDamage));
        QV_EnemyProfile flyer = bridge.GetEnemyProfile("enemy_flyer")!;
        Assert.Equal(("Wisp", 40f, 4f), (flyer.name, flyer.healthBase, flyer.movementSpeed));
        Assert.True(flyer.physDamageMult > 0f && flyer.magicDamageMult > 0f && flyer.meleeDamage > 0f);
    }

    /// <summary>
    /// The largest float is about 3.4e38, so 3.5e38 is just past it and -1e39 is past the negative
    /// end. 1e400 is too large even for a double.
    /// </summary>
    [Theory]
    [InlineData("players", "maxHealthMultiplier", "1e39")]
    [InlineData("players", "punchDamage", "-1e39")]
    [InlineData("weapons", "physDamageMod", "3.5e38")]
    [InlineData("enemies", "healthBase", "1e39")]
    [InlineData("enemies", "meleeDamage", "1e400")]
    public void ANumberBeyondFloatRangeLeavesTheDefaultWithAWarningNamingAssetAndField(string asset, string field, string number)
    {
        string id = asset == "weapons" ? "weaponID" : "profileID";
        // With two dollar signs, double braces are the holes and single braces are plain JSON. All
        // three neighbour members go into whichever record is broken, and those its type lacks are
        // ignored as unknown. None of the cases uses a neighbour as its field, which would put the
        // same member in twice.
        string broken = $$"""[ { "{{id}}": "x", "{{field}}": {{number}}, "handlingWeight": 2, "kickDamage": 2, "movementSpeed": 2 } ]""";
        QV_DataBridge bridge = Make(
            asset == "players" ? broken : Players,
            asset == "weapons" ? broken : Weapons,
            asset == "enemies" ? broken : Enemies);

        object record = asset switch
        {
            "players" => bridge.GetPlayerProfile("x")!,
            "weapons" => bridge.GetWeaponProfile("x")!,
            _ => bridge.GetEnemyProfile("x")!,
        };
        // GetField finds public fields only, and the cast unboxes exactly a float. A profile
        // member that becomes a property or changes type breaks this line.
        Assert.Equal(0f, (float)record.GetType().GetField(field)!.GetValue(record)!);
        // The rest of the record, and the other assets, are read as usual.
        string neighbour = asset switch { "players" => "kickDamage", "weapons" => "handlingWeight", _ => "movementSpeed" };
        Assert.Equal(2f, (float)record.GetType().GetField(neighbour)!.GetValue(record)!);
        // One record per table makes three, so the out-of-range number costs neither its own
        // record nor another asset's.
        Assert.Equal(3, bridge.playerProfiles.Count + bridge.weaponProfiles.Count + bridge.enemyProfiles.Count);

        var warning = Assert.Single(logged, l => l.type == LogType.Warning);
        Assert.Contains(asset, warning.message);
        Assert.Contains(field, warning.message);
    }
}
