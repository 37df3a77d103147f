/*
 * Checks how a hero's stats are built from the base row, the equipped items, the item abilities,
 * the skills, the owned heroes and the bought helmets. The constructor installs small hand-made
 * item tables and a fresh record, and Hero changes that record before it spawns a player and
 * computes its sheet from it. Tests then read player_stats_with_ability, or change equipment and
 * skills through the player and read it again. Later tests cover the values read when a blow lands
 * and the reuse of the arena's stat hero. Many comparisons are exact, so the expected values
 * repeat the single-precision arithmetic.
 */
using Kolvy.Engine;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Adventure;

/// <summary>The hero's stat sheet against worked examples, in single precision.</summary>
public class StatEngineTests : IDisposable
{
    private readonly GameHarness _h = new(seed: 3);
    private readonly AppManager _tables;
    private readonly UserDataSecure _record;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so table rows and record changes
    /// do not carry over from one to the next.
    /// </summary>
    public StatEngineTests()
    {
        _tables = _h.Do(() => InventoryWorld.MakeTables(_h.World));
        _record = _h.Do(() => new UserDataSecure());
        // The player code takes no record as an argument, so the shared instance must be this same
        // object; otherwise the changes made through _record would not reach the sheet.
        _h.Do(() => UserDataSecure.Instance = _record);
        _h.Do(() =>
        {
            // Rows of our own so the numbers below do not follow the shipped balance.
            _tables.weapons_data = [new Weapons { lvl = 1, mindmg = 5, maxdmg = 10 }, new Weapons { lvl = 2, mindmg = 10, maxdmg = 20, ability = [new Ability { id = 7, value = 0.1f }] }];
            _tables.armor_data = [new Armor { lvl = 1, def = 3, hp = 50 }, new Armor { lvl = 2, def = 5, hp = 200, ability = [new Ability { id = 3, value = 0.5f }] }];
            _tables.shield_data = [new Shield { lvl = 1, def = 2, block_change = 1 }];
            // In the tests below, id 4 adds to the critical rate, 5 to the critical damage and 6
            // to the coin earnings. Id 99 matches no stat, and its large value of 5 would show up
            // if it were added anywhere.
            _tables.trinket_data = [new Trinket { lvl = 1, ability = [new Ability { id = 4, value = 0.25f }, new Ability { id = 5, value = 0.5f }, new Ability { id = 6, value = 0.2f }, new Ability { id = 99, value = 5f }] }];
        });
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The setup must run first, because InitData and InitHeroSkillValue work from what the record
    /// holds at that moment. The record is shared by the whole test, so a second call in the same
    /// test inherits everything the first one set unless its own setup clears it.
    /// </summary>
    private Player Hero(Action<UserDataSecure>? setup = null)
    {
        setup?.Invoke(_record);
        return _h.Do(() =>
        {
            var hero = _h.Spawn<Player>("Hero");
            hero.InitData(_tables.GetPlayerStats(_record.last_id_char_played));
            hero.InitHeroSkillValue();
            return hero;
        });
    }

    /// <summary>
    /// Gathers the five main stats into a tuple so that one assertion can compare them all; the
    /// order is minimum damage, maximum damage, defence, hp, speed.
    /// </summary>
    private static (int, int, int, float, float) Sheet(Player p)
    {
        var f = p.player_stats_with_ability;
        return (f.min_dmg, f.max_dmg, f.def, f.hp, f.spd);
    }

    [Fact]
    public void A_bare_hero_has_the_default_sheet()
    {
        var hero = Hero();
        Assert.Equal((2, 4, 2, 100f, 1f), Sheet(hero));
        var f = hero.player_stats_with_ability;
        Assert.Equal((0f, 0f, 0f, 0f), (f.block_change, f.leech_life, f.crit_rate, f.crit_damage));
        Assert.Equal(100f, hero.hp);
    }

    [Fact]
    public void Ten_helmets_multiply_every_stat_by_one_point_zero_five()
    {
        // Ten helmets give 1 + 0.005 x 10 = 1.05. Damage and defence are whole numbers and are
        // truncated, so 4 x 1.05 = 4.2 stays 4, and the bonus is visible only in hp and speed.
        var hero = Hero(r => r.helmetsBoughts.AddRange(Enumerable.Range(1, 10)));
        Assert.Equal((2, 4, 2, 100f * (1f + 0.005f * 10), 1f * (1f + 0.005f * 10)), Sheet(hero));
        Assert.Equal(105f, hero.player_stats_with_ability.hp, 3);
    }

    /// <summary>
    /// Hero 8 raises damage by 1.4: 2 x 1.4 = 2.8 becomes 2 and 4 x 1.4 = 5.6 becomes 5. Hero 7
    /// raises defence, where truncation hides the gain, and hero 9 raises hp to 140.
    /// </summary>
    [Theory]
    [InlineData(8, 2, 5, 2, 100f)]
    [InlineData(7, 2, 4, 2, 100f)] // int(2 x 1.4) = 2
    [InlineData(9, 2, 4, 2, 140f)]
    public void An_owned_hero_raises_its_one_stat_by_the_permanent_bonus(int owned, int min, int max, int def, float hp)
    {
        var hero = Hero(r => r.heroesBoughts.Add(owned));
        var f = hero.player_stats_with_ability;
        Assert.Equal((min, max, def), (f.min_dmg, f.max_dmg, f.def));
        Assert.Equal(hp, f.hp, 3);
    }

    [Fact]
    public void Helmets_multiply_the_four_chances_too()
    {
        var hero = Hero(r =>
        {
            r.helmetsBoughts.AddRange(Enumerable.Range(1, 10));
            // A bare hero has zero for all four chances, so a multiplier would leave them at zero.
            // The shield supplies block chance 1, the trinket both critical values and skill 1 the
            // leech life.
            r.shield_equipment_char_level = 1;
            r.trinket_equipment_char_level = 1;
            r.SetSkill(1, 1, 0.2f);
        });
        var f = hero.player_stats_with_ability;
        const float h = 1f + 0.005f * 10;
        Assert.Equal((0.2f * h, 1f * h, 0.25f * h, 0.5f * h), (f.leech_life, f.block_change, f.crit_rate, f.crit_damage));
    }

    [Theory]
    [InlineData(3, 0.2f * 1.4f, 1f, 0.25f)] // leech life
    [InlineData(4, 0.2f, 1f * 1.4f, 0.25f)] // block chance
    [InlineData(6, 0.2f, 1f, 0.25f * 1.4f)] // critical rate
    [InlineData(5, 0.2f, 1f, 0.25f)]    // no bonus of its own
    public void Owned_heroes_raise_the_chances_and_critical_damage_has_no_hero_bonus(int owned, float leech, float block, float crit)
    {
        var hero = Hero(r =>
        {
            r.heroesBoughts.Add(owned);
            r.shield_equipment_char_level = 1;
            r.trinket_equipment_char_level = 1;
            r.SetSkill(1, 1, 0.2f);
        });
        var f = hero.player_stats_with_ability;
        Assert.Equal((leech, block, crit), (f.leech_life, f.block_change, f.crit_rate));
        // The critical damage stays at the trinket's 0.5 in all four rows, including the one for
        // hero 5.
        Assert.Equal(0.5f, f.crit_damage);
    }

    [Fact]
    public void The_multipliers_truncate_single_precision_products()
    {
        // 1.4f x 5 is 7 in single precision (6.99999988 in double), 1.05f x 20 is 21, 0.7f x 10 is 7.
        _h.Do(() =>
        {
            _tables.weapons_data.Add(new Weapons { lvl = 3, mindmg = 3, maxdmg = 16 });
            _tables.armor_data.Add(new Armor { lvl = 3, def = 3, hp = 0 });
        });
        // With the level 3 items the base is 2 + 3 = 5 to 4 + 16 = 20 damage and 2 + 3 = 5
        // defence. Times 1.4 that makes 7, 28 and 7; the minimum and the defence would come out as
        // 6 if the product were taken in double precision.
        var owned = Hero(r =>
        {
            r.heroesBoughts.AddRange([7, 8]);
            r.weapon_equipment_char_level = 3;
            r.armor_equipment_char_level = 3;
        });
        var f = owned.player_stats_with_ability;
        Assert.Equal((7, 28, 7), (f.min_dmg, f.max_dmg, f.def));

        var helmets = Hero(r =>
        {
            // The weapon and armor of level 3 stay equipped from the first hero; only the hero
            // bonuses are cleared, so that the helmets act alone.
            r.heroesBoughts.Clear();
            r.helmetsBoughts.AddRange(Enumerable.Range(1, 10));
        });
        // Damage 5-20 and defence 5 with H = 1.05.
        Assert.Equal((5, 21, 5), (helmets.player_stats_with_ability.min_dmg, helmets.player_stats_with_ability.max_dmg, helmets.player_stats_with_ability.def));

        var skilled = Hero(r =>
        {
            r.helmetsBoughts.Clear();
            r.SetSkill(2, 1, 0.7f);
        });
        // Damage 5-20 plus int(0.7 x 5) = 3 and int(0.7 x 20) = 14.
        Assert.Equal((8, 34), (skilled.player_stats_with_ability.min_dmg, skilled.player_stats_with_ability.max_dmg));
        // A rate of 1 makes the blow critical for certain, giving 10 + int(0.7 x 10) = 17.
        Assert.Equal(17, _h.Do(() => _tables.GetDamageWithCritical(10, 1f, 0.7f)));
    }

    [Fact]
    public void Hero_five_has_sixty_percent_hp_and_no_hero_nine_bonus()
    {
        var hero = Hero(r =>
        {
            r.last_id_char_played = 5;
            r.heroesBoughts.Add(9);
            r.helmetsBoughts.AddRange([1, 2]);
        });
        // The result is 100 x 0.6 x 1.01 = 60.6. Hero 9 is owned and would normally multiply hp by
        // 1.4, but that bonus is left out while hero 5 is played.
        Assert.Equal(100f * 0.6f * (1f + 0.005f * 2), hero.player_stats_with_ability.hp);
    }

    [Fact]
    public void Items_add_their_numbers_and_abilities_and_come_off_exactly()
    {
        var hero = Hero(r =>
        {
            r.weapon_equipment_char_level = 1;
            r.armor_equipment_char_level = 1;
            r.shield_equipment_char_level = 1;
            r.trinket_equipment_char_level = 1;
        });
        // The sheet object is updated in place by AddData, so f keeps showing the current values
        // after the weapon changes below.
        var f = hero.player_stats_with_ability;
        // Base plus items: damage 2 + 5 = 7 and 4 + 10 = 14, defence 2 + 3 + 2 = 7, hp 100 + 50 =
        // 150.
        Assert.Equal((7, 14, 7, 150f, 1f), Sheet(hero));
        Assert.Equal((1f, 0.25f, 0.5f), (f.block_change, f.crit_rate, f.crit_damage));
        Assert.Equal(0.2f, hero.GetValueEarnCoin());

        // The weapon of level 2 carries attack speed; taking it off restores the speed exactly.
        _h.Do(() => hero.AddData(TabInventoryId.Weapons, 2));
        Assert.Equal((12, 24), (f.min_dmg, f.max_dmg));
        Assert.Equal(1f + 1f * 0.1f, f.spd);
        // Level 0 means an empty slot: the old row's numbers and its ability are taken off, and
        // weapon_data becomes null.
        _h.Do(() => hero.AddData(TabInventoryId.Weapons, 0));
        Assert.Equal((2, 4, 1f), (f.min_dmg, f.max_dmg, f.spd));
        Assert.Null(hero.weapon_data);
    }

    [Fact]
    public void Armor_changes_cap_the_current_hp_and_its_removal_floors_the_base_hp_at_one()
    {
        var hero = Hero(r => r.armor_equipment_char_level = 1);
        Assert.Equal(150f, hero.hp);
        _h.Do(() => hero.AddData(TabInventoryId.Armor, 2));
        Assert.Equal(300f, hero.player_stats_with_ability.hp);
        // A better armor raises the maximum from 150 to 300 but does not heal, so the current hp
        // stays at 150.
        Assert.Equal(150f, hero.hp);
        // A defence ability: 2 + 5 = 7 base, + int(0.5 x 7) = 10.
        Assert.Equal(10, hero.player_stats_with_ability.def);
        _h.Do(() => hero.AddData(TabInventoryId.Armor, 1));
        _h.Do(() => hero.hp = 150f);
        _h.Do(() => hero.AddData(TabInventoryId.Armor, 0));
        // Without armor the maximum falls back to 100, and the current 150 is cut down to it.
        Assert.Equal(100f, hero.hp);

        var frail = _h.Do(() =>
        {
            var p = _h.Spawn<Player>("Frail");
            p.InitData(new PlayerStats { id = 1, min_dmg = 1, max_dmg = 1, spd = 1f, hp = 0f });
            p.AddData(TabInventoryId.Armor, 1);
            p.AddData(TabInventoryId.Armor, 0);
            return p;
        });
        // The base hp goes 0 + 50 - 50 = 0 and is lifted to 1, so removing armor does not restore
        // a base that started below 1.
        Assert.Equal(1f, frail.player_state_data_addition.hp);
    }

    [Fact]
    public void Skills_set_one_value_per_ability_and_refresh_from_the_record()
    {
        var hero = Hero(r => r.SetSkill(2, 1, 0.5f));
        Assert.Equal((3, 6), (hero.player_stats_with_ability.min_dmg, hero.player_stats_with_ability.max_dmg));
        _h.Do(() =>
        {
            _record.SetSkill(2, 2, 1f);
            _record.SetSkill(1, 1, 0.2f);
            hero.RefreshHeroSkillValue(2);
        });
        // The new value replaces the old one: 2 + 2 = 4 and 4 + 4 = 8. Had 0.5 and 1 been added
        // together, the damage would be 5 to 10.
        Assert.Equal((4, 8), (hero.player_stats_with_ability.min_dmg, hero.player_stats_with_ability.max_dmg));
        // Only the refreshed ability's stat was recomputed.
        Assert.Equal(0f, hero.player_stats_with_ability.leech_life);
        // UpdateHeroSkill gets the ability and its value as an argument, while
        // RefreshHeroSkillValue looks them up in the record.
        _h.Do(() => hero.UpdateHeroSkill(new PlayerSupportData(1, 1, 0.2f)));
        Assert.Equal(0.2f, hero.player_stats_with_ability.leech_life);
    }

    [Fact]
    public void An_unknown_hero_gets_an_all_zero_base_sheet_to_which_the_items_are_still_added()
    {
        var hero = Hero(r =>
        {
            r.last_id_char_played = 42;
            r.weapon_equipment_char_level = 1;
            r.armor_equipment_char_level = 1;
        });
        // Id 42 has no row, so the sheet holds just the level 1 weapon and armor; speed stays 0
        // because neither item gives any.
        Assert.Equal((5, 10, 3, 50f, 0f), Sheet(hero));
        var zero = _h.Do(Player.GetCurrentHeroBaseStats);
        Assert.Equal((0, 0, 0, 0f, 0f), (zero.min_dmg, zero.max_dmg, zero.def, zero.hp, zero.spd));
    }

    [Fact]
    public void A_shield_row_s_block_chance_is_read_as_an_integer()
    {
        using var h = new GameHarness(seed: 1);
        var tables = h.Do(() => h.World.Build(() =>
        {
            var go = new GameObject(h.World, "AppManager");
            // The object stays inactive while the rows are filled in, so they are in place when it
            // is activated and the tables are read from the JSON text.
            go.SetActive(false);
            var app = go.AddComponent<AppManager>();
            app.data_shield = ["{\"def\":1,\"block_change\":0,\"lvl\":1,\"ability\":[]}", "{\"def\":2,\"block_change\":3,\"lvl\":2,\"ability\":[]}"];
            go.SetActive(true);
            return app;
        }));
        Assert.Equal((0, 3), (tables.GetDataShield(1)!.block_change, tables.GetDataShield(2)!.block_change));
    }

    [Fact]
    public void Blow_time_reads_apply_the_run_boosts()
    {
        var hero = Hero(r => r.weapon_equipment_char_level = 1);
        _h.Do(() =>
        {
            GenericGameParams.value_boost_dmg = 2f;
            GenericGameParams.value_boost_def = 1.5f;
            GenericGameParams.value_boost_gold = 0.5f;
        });
        var draws = _h.Do(() => Enumerable.Range(0, 200).Select(_ => hero.GetDamage()).ToHashSet());
        // The weapon makes the range 7 to 14 with both ends included, and the boost doubles each
        // draw, so the set holds the eight even numbers from 14 to 28.
        Assert.Equal(Enumerable.Range(7, 8).Select(d => d * 2).ToHashSet(), draws);
        // Defence is multiplied, 2 x 1.5 = 3, whereas the gold boost is added to the hero's own
        // share, which is 0 without a trinket.
        Assert.Equal(3, _h.Do(hero.GetDef));
        Assert.Equal(0.5f, _h.Do(hero.GetValueEarnCoin));
    }

    /// <summary>
    /// A defence above the damage gives 0, not a negative number: 10 - 20 ends at 0.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 0)]
    [InlineData(30, 10, 20)]
    [InlineData(5, 0, 5)]
    public void Real_damage_takes_the_defence_off_in_reals(int damage, int def, int expected) =>
        Assert.Equal(expected, _h.Do(() => _tables.GetRealDamage(damage, def)));

    [Fact]
    public void A_critical_blow_adds_its_share_and_a_zero_rate_never_crits()
    {
        Assert.Equal(30, _h.Do(() => _tables.GetDamageWithCritical(20, 1f, 0.5f)));
        Assert.All(Enumerable.Range(0, 100), _ => Assert.Equal(20, _h.Do(() => _tables.GetDamageWithCritical(20, 0f, 0.5f))));
    }

    [Fact]
    public void The_arena_stat_hero_is_set_up_again_on_every_call()
    {
        _h.Do(() => _h.Build(() =>
        {
            new GameObject(_h.World, "PoolGlobal").AddComponent<PoolGlobal>();
            var go = new GameObject(_h.World, "HeroPool");
            go.SetActive(false);
            go.AddComponent<PoolGlobalRegister>().poolData =
            [
                new PoolGlobalRegister.PoolData
                {
                    // The pool holds a single player and may not grow, so the second call below
                    // has to work with the hero it is handed.
                    PoolGlobalId = PoolEnums.PoolGlobalId.Player, quantity = 1, IsExpand = false,
                    poolPrefab = new Template("Hero", (w, parent) => { var h = new GameObject(w, "Hero", parent); h.AddComponent<Player>(); return h; }),
                },
            ];
            go.SetActive(true);
            return go;
        }));
        var first = _h.Do(() => Player.getPVPStatPlayer(null))!;
        Assert.Equal(4, first.player_stats_with_ability.max_dmg);
        _h.Do(() => _record.weapon_equipment_char_level = 1);
        var again = _h.Do(() => Player.getPVPStatPlayer(first));
        Assert.Same(first, again);
        // The same object is computed afresh from the record: the newly equipped weapon lifts the
        // maximum damage from 4 to 4 + 10 = 14.
        Assert.Equal(14, again!.player_stats_with_ability.max_dmg);
    }
}
