/*
 * Drives the hero's screens in the booted main scene by pressing their buttons: skills, hero
 * carousel, looks and helmets, boosts, repair and the merge reward. The constructor boots a
 * StartupWorld with recording services and adjusts the skill tables before the cards are built, so
 * the tests can count on known prices and values. A test then sets the record, presses buttons
 * through Press, and compares the record, the live hero's stats and the screen. Purchases are
 * often wrapped in SavedWithHeldWrite, which also checks that the stored record matches the live
 * one after a delayed save.
 */
using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Engine.UI;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.Scenes;
using Kolvy.Game.Tests.Data;
using Kolvy.Services.Ads;
using Kolvy.Services.Analytics;

namespace Kolvy.Game.Tests.Adventure;

/// <summary>The hero's screens in the booted main scene, driven through their buttons.</summary>
public sealed class HeroScreensTests : IDisposable
{
    private const string Uid = "hero-1";
    private readonly StartupWorld _w = new(Uid);
    private readonly ScriptedAdMediation _ads;

    private readonly RecordingAnalytics _analytics = new();
    private readonly Kolvy.Services.Attribution.RecordingAttribution _attribution;

    /// <summary>The first level's value of every skill but damage in this fixture: large enough to move any stat.</summary>
    private const float FirstLevelValue = 0.5f;

    /// <summary>
    /// Runs before each test case, so every case has its own world. The order is fixed: services go
    /// in before Boot, the skill tables are changed once AppManager exists, and the tests start
    /// only after the main scene has a hero.
    /// </summary>
    public HeroScreensTests()
    {
        _ads = new ScriptedAdMediation(_w.World);
        _w.World.Services.Set<IAdMediation>(_ads);
        _w.World.Services.Set<IAnalytics>(_analytics);
        _attribution = new Kolvy.Services.Attribution.RecordingAttribution(_w.World);
        _w.World.Services.Set<Kolvy.Services.Attribution.IAttribution>(_attribution);
        _w.Boot();
        // Before the main scene builds its cards: a short all-coin damage skill, for a purchase to the last level,
        // and a first level of 50 % for every other skill.
        Assert.True(_w.RunUntil(() => _w.Do(() => AppManager.Instance) is not null));
        _w.Do(() =>
        {
            var skill = AppManager.Instance!.hero_skill_data.First(s => s.ability_id == 2);
            // Two levels, for 10 and 20 coins. A level's value is the total effect at that level,
            // not an addition to the one before.
            skill.skill_detail = [new Skill.detail { value = 0.5f, currency_id = 3, price = 10 }, new Skill.detail { value = 1f, currency_id = 3, price = 20 }];
            foreach (var other in AppManager.Instance.hero_skill_data.Where(s => s.ability_id != 2))
                other.skill_detail[0] = new Skill.detail { value = FirstLevelValue, currency_id = 3, price = 10 };
        });
        Assert.True(_w.RunUntil(() => _w.ActiveScene == "Scene-Dev" && _w.Do(() => GameManager.Instance?.player) is not null, 60));
        _w.Do(() => OnboardingObjects.Ads(_w.World));
        _ads.VideoReady = true;
        _w.Run(1);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Read from the world at each use, as is Hero below, so a scene reload or a respawn does not
    /// leave a test with an old object.
    /// </summary>
    private UserDataSecure Record => _w.Record!;
    private Player Hero => _w.Do(() => GameManager.Instance!.player!);

    /// <summary>
    /// Inactive buttons are included, and the first match wins. Pass the parent when several
    /// screens have a button of the same name, such as CloseButton; a name that is not found
    /// throws.
    /// </summary>
    private Button ButtonNamed(string name, Transform? under = null) => _w.Do(() =>
        _w.World.FindObjectsOfType<Button>(includeInactive: true)
            .First(b => b.GameObject.Name == name && (under is null || IsBelow(b.Transform, under))));

    /// <summary>
    /// Climbs the parents from t. The root counts as below itself, and reaching the top without
    /// meeting it gives false.
    /// </summary>
    private static bool IsBelow(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent) if (ReferenceEquals(p, root)) return true;
        return false;
    }

    private bool Press(string name, Transform? under = null) => Press(ButtonNamed(name, under));

    /// <summary>
    /// Returns whether the click was accepted, then runs 0.3 s either way so that the handlers and
    /// animations it started can proceed.
    /// </summary>
    private bool Press(Button b)
    {
        var pressed = _w.Do(() => b.Click());
        _w.Run(0.3);
        return pressed;
    }

    /// <summary>
    /// Closed screens are inactive but still in the scene, so they are included in the search.
    /// </summary>
    private T Find<T>() where T : Component => _w.Do(() => _w.World.FindObjectOfType<T>(includeInactive: true)!);

    private string LiveJson() => _w.Do(() => JsonRecord.ToJson(new UserDataNSToSecure(UserDataSecure.Instance!)));
    /// <summary>
    /// The stored text is parsed and written out again, so that it compares with LiveJson by
    /// content and not by formatting. Null means nothing is stored for this user.
    /// </summary>
    private string? Stored() => _w.StoredGame(Uid) is { } json ? JsonRecord.ToJson(JsonRecord.FromJson<UserDataNSToSecure>(json)) : null;

    /// <summary>Runs a change with the first record write held, then checks the stored record is the live one.</summary>
    private void SavedWithHeldWrite(Action change)
    {
        // The first save hangs while the change goes on. If a later change were dropped because a
        // save was already under way, the stored record would stay behind the live one after the
        // release.
        var hold = _w.Device.Faults.HoldNext(Uid + "/gameData", "save");
        change();
        hold.Release();
        _w.Run(2);
        Assert.Equal(LiveJson(), Stored());
    }

    /// <summary>
    /// Buys both levels of the damage skill with the first save held. The price, the stat, the card
    /// and the saved record must all follow, and a third press must be refused.
    /// </summary>
    [Fact]
    public void A_skill_is_bought_level_by_level_to_its_last_and_the_damage_follows_at_once()
    {
        _w.Do(() => Record.Coin = 100);
        Assert.True(Press("SkillsButton"));
        var dialog = Find<UISkill>();
        Assert.True(dialog.is_enabled);
        var card = dialog.cards.First(c => c.skill!.ability_id == 2);
        Assert.Equal("Level 0", card.txt_lvl!.Text);
        // The damage before skills, which is the base that the bonus is worked out from.
        var baseMin = Hero.player_state_data_addition.min_dmg;

        SavedWithHeldWrite(() =>
        {
            Assert.True(Press(card.buy_btn!));
            Assert.True(Press(card.buy_btn!));
        });
        // The second level's value of 1 replaces the first level's 0.5; the two are not added up
        // to 1.5.
        Assert.Equal((2, 1f), (Record.GetLevelSkill(2), Record.GetValueSkill(2)));
        // 100 coins less 10 and 20 leaves 70.
        Assert.Equal(70, Record.Coin);
        // With a value of 1 the minimum damage doubles. The added part is cut to a whole number
        // before it is added.
        Assert.Equal(baseMin + (int)(1f * baseMin), Hero.player_stats_with_ability.min_dmg);
        Assert.False(card.buy_btn!.Interactable);
        Assert.True(card.transform_max!.ActiveSelf);
        Assert.False(card.transform_unlock!.ActiveSelf);
        Assert.False(Press(card.buy_btn!), "the last level cannot be bought again");
        Assert.Equal(70, Record.Coin);
        Assert.Equal("Level 2", card.txt_lvl.Text);
    }

    /// <summary>The stat a skill raises, as the live hero has it now.</summary>
    private double SkillStat(int abilityId) => _w.Do(() =>
    {
        var f = GameManager.Instance!.player!.player_stats_with_ability;
        // Skill 6 has no field in the stats; its effect is read from the hero's coin factor
        // instead.
        return abilityId switch
        {
            1 => f.leech_life,
            2 => f.min_dmg,
            3 => f.def,
            4 => f.crit_rate,
            5 => f.crit_damage,
            6 => (double)GameManager.Instance.player.GetValueEarnCoin(),
            7 => f.spd,
            _ => throw new ArgumentOutOfRangeException(nameof(abilityId)),
        };
    });

    /// <summary>
    /// Buys the first level of each skill in turn and checks that its stat moves by the expected
    /// amount, and that analytics gets the total effect as a real number.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void A_skill_level_bought_raises_its_own_stat_at_once_and_reports_its_total_effect_as_a_real(int abilityId)
    {
        _w.Do(() => Record.Coin = 100);
        Assert.True(Press("SkillsButton"));
        var card = Find<UISkill>().cards.First(c => c.skill!.ability_id == abilityId);
        var b = _w.Do(() => new PlayerStats(Hero.player_state_data_addition));
        var before = SkillStat(abilityId);
        const float v = FirstLevelValue;
        // With no item, helmet or other hero: what the bought 50 % makes of the stat.
        var expected = abilityId switch
        {
            2 => b.min_dmg + (int)(v * b.min_dmg),
            3 => b.def + (int)(v * b.def),
            7 => b.spd + b.spd * v,
            _ => before + v,
        };
        // Guards the case itself. A base of 1 would gain (int)0.5, which is 0, and the check after
        // the purchase would then pass without any effect.
        Assert.NotEqual(before, expected);

        Assert.True(Press(card.buy_btn!));
        Assert.Equal((1, v), (Record.GetLevelSkill(abilityId), Record.GetValueSkill(abilityId)));
        Assert.Equal(expected, SkillStat(abilityId), 4);
        var sent = Assert.Single(_analytics.Events, e => e.Name == "skill_buy_" + abilityId);
        Assert.Equal(("level_1", AnalyticsValueKind.Real, (double)v), (sent.ParameterName, sent.Kind, sent.RealValue));
        var type = new[] { "Vampire", "Strength", "Defender", "CritRate", "CritDamage", "Gold", "CritDamage" }[abilityId - 1];
        var levelUp = Assert.Single(_attribution.Events, e => e.Name == "Skills_Level_Up");
        Assert.Equal((type, "2"), (levelUp.Values["Type"], levelUp.Values["Lv"]));
    }

    /// <summary>
    /// Walks the carousel backwards and forwards over its ends, tries hero 9 with too few gems,
    /// buys it, then selects the free hero 2.
    /// </summary>
    [Fact]
    public void The_carousel_wraps_and_heroes_are_selected_or_bought_with_the_stat_sheet_after_each()
    {
        Assert.True(Press("HeroButton"));
        var screen = Find<CharInformation>();
        Assert.True(screen.is_enabled);
        Assert.Equal(9, screen.instanceHeroList.Count);
        Assert.Equal(1, screen.currentHeroDisplayed);
        // Hero 1 is the one in play, so there is nothing to buy or select.
        Assert.False(screen.ctaSelectHero!.GameObject.ActiveSelf || screen.ctaBuyHero!.GameObject.ActiveSelf);

        // Back from the first is the last: hero 9, not owned, too dear.
        Press("PreviousHero");
        Assert.Equal(9, screen.currentHeroDisplayed);
        Assert.True(screen.instanceHeroList[8].GameObject.ActiveSelf);
        Assert.True(screen.ctaBuyHero!.GameObject.ActiveSelf);
        Assert.Equal("250", screen.TextctaBuyHero!.Text);
        Assert.True(screen.txt_lifeValueBonusGET!.ActiveSelf);
        // Short of the price of 250, so the press must change neither the gems nor the list of
        // owned heroes.
        _w.Do(() => Record.Diamond = 100);
        Press(screen.ctaBuyHero);
        Assert.DoesNotContain(9, Record.heroesBoughts);
        Assert.Equal(100, Record.Diamond);

        // Afforded: owned at once; the skill stats are recomputed, the life bonus waits for the next HP recompute.
        var hp = Hero.player_stats_with_ability.hp;
        _w.Do(() => Record.Diamond = 300);
        SavedWithHeldWrite(() => Press(screen.ctaBuyHero));
        Assert.Contains(9, Record.heroesBoughts);
        Assert.Equal(50, Record.Diamond);
        Assert.Equal(hp, Hero.player_stats_with_ability.hp, 3);
        Assert.EndsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, " / {0:0.0}", hp), screen.txt_hp!.Text);
        // Adding the weapon again with its present level changes no item but makes the hero
        // recompute his HP.
        _w.Do(() => Hero.AddData(TabInventoryId.Weapons, Record.weapon_equipment_char_level));
        // Owning hero 9 raises life by 40 percent even though another hero is being played.
        Assert.Equal(hp * 1.4f, Hero.player_stats_with_ability.hp, 3);
        // The life bonus has two labels: one shown while the hero is still to be bought, and this
        // one once he is owned.
        Assert.True(screen.txt_lifeValueBonus!.ActiveSelf);
        Assert.False(screen.ctaBuyHero.GameObject.ActiveSelf);
        Assert.True(screen.ctaSelectHero!.GameObject.ActiveSelf);

        // On past the last is the first again; a free hero only offers select.
        Press("NextHero");
        Assert.Equal(1, screen.currentHeroDisplayed);
        Press("NextHero");
        Assert.True(screen.ctaSelectHero.GameObject.ActiveSelf);
        Assert.False(screen.ctaBuyHero.GameObject.ActiveSelf);
        Press(screen.ctaSelectHero);
        _w.Run(1);
        Assert.Equal(2, Record.last_id_char_played);
        Assert.False(screen.is_enabled, "the screen closes after a selection");
        Assert.Equal(LiveJson(), Stored());
    }

    /// <summary>
    /// The rows sit on both sides of each threshold. With a best weapon of 4, look 4 opens and look
    /// 5 does not; cape 3 needs hero level 15. Helmets have no threshold, since they are gated by a
    /// purchase.
    /// </summary>
    public static TheoryData<string, int, int, bool> Looks => new()
    {
        // kind, best level reached (or hero level for capes), entry level, unlocked
        { ItemTransmoDetails.Weapon, 4, 4, true },
        { ItemTransmoDetails.Weapon, 4, 5, false },
        { ItemTransmoDetails.Armor, 1, 2, false },
        { ItemTransmoDetails.Cape, 14, 3, false },
        { ItemTransmoDetails.Cape, 15, 3, true },
        { ItemTransmoDetails.Helmet, 0, 7, true },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Look_entries_unlock_by_kind_and_a_chosen_look_dresses_the_hero_and_is_saved(string kind, int best, int level, bool unlocked)
    {
        // The lists are built from the record when the main scene loads.
        _w.Do(() =>
        {
            // Both item records and the hero level are set from the same number, because each kind
            // of look reads a different one. A level below 1 is not allowed for, so 0 is raised to
            // 1.
            Record.MaxEquipeWeapon = Record.MaxEquipedArmor = best;
            Record.level_process = Math.Max(1, best);
            _w.World.Scenes.Load("Scene-Dev");
        });
        _w.Run(1);
        Assert.True(Press("HeroButton"));
        Press("Open" + kind);
        var registry = Find<publicCharHeroList>();
        var entry = registry.GetList(kind)![level - 1];
        Assert.Equal(unlocked, entry.btnEquip!.Interactable);
        // A locked look ends here. The rest is about what choosing an open one does.
        if (!unlocked) return;
        Assert.True(entry.iWarnItem!.ActiveSelf);
        Press(entry.btnEquip);
        // Armor has no arm here because its one case is locked and has already returned; the last
        // arm therefore serves helmets.
        var worn = kind switch
        {
            ItemTransmoDetails.Weapon => Record.transmo_weapon_equipment_char_level,
            ItemTransmoDetails.Cape => Record.cape_equipment_char_level,
            _ => Record.helmet_equipment_char_level,
        };
        if (kind == ItemTransmoDetails.Helmet)
        {
            // Not bought: the figures wear it, the record does not, and the buy panel is open.
            Assert.Equal(0, worn);
            Assert.True(entry.blockBuyHelmetUI!.ActiveSelf);
            Assert.NotNull(Hero.Character_v2!.Get(Kolvy.Engine.Figure.FigureSlot.Helmet));
            return;
        }
        Assert.Equal(level, worn);
        Assert.False(entry.iWarnItem.ActiveSelf);
        // The preference marks this look as already seen, which goes with its warning icon being
        // gone.
        Assert.Equal(1, _w.World.Preferences.GetInt(kind + "_" + level, 0));
        Assert.NotNull(Hero.Character_v2!.Get(kind == ItemTransmoDetails.Cape ? Kolvy.Engine.Figure.FigureSlot.Cape : Kolvy.Engine.Figure.FigureSlot.MeleeWeapon1H));
        // The carousel's figures must wear the look as well, not just the hero in the fight.
        Assert.All(registry.instanceHeroList, f => Assert.NotNull(f.Get(kind == ItemTransmoDetails.Cape ? Kolvy.Engine.Figure.FigureSlot.Cape : Kolvy.Engine.Figure.FigureSlot.MeleeWeapon1H)));
        _w.Run(1);
        Assert.Equal(LiveJson(), Stored());
    }

    /// <summary>
    /// Opening the buy panel again and again must not make one tap pay several times. The purchase
    /// also has to dress the hero, be saved and close the screen.
    /// </summary>
    [Fact]
    public void A_helmet_is_bought_once_per_tap_however_often_its_panel_opened_and_raises_the_stats_at_the_next_recompute()
    {
        Assert.True(Press("HeroButton"));
        Press("Open" + ItemTransmoDetails.Helmet);
        var registry = Find<publicCharHeroList>();
        var entry = registry.instanceHelmetTransmoList[1]; // helmet 2: 40 gems
        var icons = Find<Kolvy.Game.Inventory.Inventory>();
        Assert.Equal(HelmetsIcons.HelmetsIconsType.Gem, icons.GetHelmetIconsType(2));
        _w.Do(() => Record.Diamond = 200);
        var hp = Hero.player_stats_with_ability.hp;
        for (var i = 0; i < 3; i++)
        {
            Press(entry.btnEquip!);
            Assert.True(entry.blockBuyHelmetUI!.ActiveSelf);
            Press("ClosePanel", entry.blockBuyHelmetUI.Transform);
            // Closing the panel without buying takes the tried-on helmet off the figure again.
            Assert.Null(Hero.Character_v2!.Get(Kolvy.Engine.Figure.FigureSlot.Helmet));
        }
        // Chosen again and again while its panel stays open: still one purchase per tap.
        for (var i = 0; i < 3; i++)
        {
            // Clears the worn helmet so that the entry can be chosen afresh while its panel is
            // still open.
            _w.Do(() => Record.helmet_equipment_char_level = 0);
            Press(entry.btnEquip!);
        }
        // Six choices must leave one handler on the button. With a second one a single tap would
        // run the purchase twice.
        Assert.Equal(1, entry.buyHelmetBtn!.ClickHandlerCount);
        SavedWithHeldWrite(() => Press(entry.buyHelmetBtn));
        // Helmet 2 costs 40 gems, so one purchase takes 200 down to 160.
        Assert.Equal(160, Record.Diamond);
        Assert.Equal([2], Record.helmetsBoughts);
        Assert.Equal(2, Record.helmet_equipment_char_level);
        Assert.False(entry.blockBuyHelmet!.ActiveSelf);
        Assert.False(Find<CharInformation>().is_enabled, "buying closes the hero screen");
        // The helmet counts from the next recompute of each stat on.
        Assert.Equal(hp, Hero.player_stats_with_ability.hp);
        _w.Do(() => Hero.AddData(TabInventoryId.Weapons, Record.weapon_equipment_char_level));
        // The helmet adds half a percent of HP, and only once the recompute above has run.
        Assert.Equal(hp * 1.005f, Hero.player_stats_with_ability.hp, 3);
    }

    /// <summary>
    /// Follows one boost through its active and waiting times and back to being for sale, then buys
    /// it again and leaves for the arena. The damage factor must be 1.5 only while the boost is
    /// active.
    /// </summary>
    [Fact]
    public void A_boost_runs_its_active_and_waiting_times_and_entering_the_arena_mid_boost_writes_the_neutral_value()
    {
        _w.Do(() => Record.Diamond = 50);
        Assert.True(Press("BoostButton"));
        var dialog = Find<Boost>();
        var card = dialog._boost.First(c => c._boost_data.id == (int)BoostEnum.BoostId.IncreaseDamage);
        var (active, wait) = (card._boost_data.time_remain, card._boost_data.time_available);
        Press(card.btn_buy!);
        Assert.Equal(1.5f, _w.Do(() => GenericGameParams.value_boost_dmg));
        Assert.Equal(45, Record.Diamond);
        Assert.False(card.btn_buy!.Interactable);
        Assert.Equal(Helper.ConvertToTime(active), card.txt_time!.Text);

        // Closed, the countdown goes on without writing its text.
        Press("CloseButton", dialog.transform_ui);
        var shown = card.txt_time.Text;
        // With the two presses before it this ends about 1.4 s before the boost runs out. The next
        // 3 s lead past the end and into the waiting phase.
        _w.Run(active - 2);
        Assert.Equal(shown, card.txt_time.Text);
        Assert.Equal(1.5f, _w.Do(() => GenericGameParams.value_boost_dmg));
        _w.Run(3);
        Assert.Equal(1f, _w.Do(() => GenericGameParams.value_boost_dmg));
        Assert.Equal(BoostProperty.Phase.Waiting, card.CurrentPhase);
        Assert.False(card.btn_buy.Interactable);
        // The waiting phase began about 1.6 s ago, so a full waiting time from here surely passes
        // its end.
        _w.Run(wait);
        Assert.True(card.btn_buy.Interactable);

        // Bought again, then the arena is entered: every routine is killed and the factor goes back.
        Press("BoostButton");
        Press(card.btn_buy);
        Assert.Equal(1.5f, _w.Do(() => GenericGameParams.value_boost_dmg));
        _w.Do(() => Record.level_process = 99);
        Press("ArenaButton");
        _w.Run(2);
        Assert.Equal(1f, _w.Do(() => GenericGameParams.value_boost_dmg));
    }

    /// <summary>The coins one kill of a monster holding 100 gold pays now.</summary>
    private int KillPays() => _w.Do(() =>
    {
        var enemy = (Enemy)GameManager.Instance!.enemy!;
        enemy.pigold = 100;
        var before = Record.Coin;
        enemy.DoDie();
        return Record.Coin - before;
    });

    /// <summary>
    /// Compares the pay of a kill before, during and after the boost. The last must equal the first
    /// exactly, so nothing of the factor may remain.
    /// </summary>
    [Fact]
    public void When_a_gold_boost_ends_a_kill_pays_what_it_paid_before_the_boost()
    {
        _w.Do(() => Record.Diamond = 50);
        var before = KillPays();
        Assert.True(Press("BoostButton"));
        var card = Find<Boost>()._boost.First(c => c._boost_data.id == (int)BoostEnum.BoostId.IncreaseGold);
        Press(card.btn_buy!);
        Press("CloseButton", Find<Boost>().transform_ui);
        Assert.True(KillPays() > before, "the boost pays more");
        _w.Run(card._boost_data.time_remain + 1);
        Assert.Equal(BoostProperty.Phase.Waiting, card.CurrentPhase);
        Assert.Equal(before, KillPays());
    }

    /// <summary>
    /// The cost is the missing durability times the coefficient: (4 - 1) x 1 = 3, a whole item
    /// costs 0, and (5 - 0) x 2 = 10.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 1, 3)]
    [InlineData(6, 6, 2, 0)]
    [InlineData(5, 0, 2, 10)]
    public void Repair_costs_follow_the_worked_examples(int max, int current, int coefficient, int cost)
    {
        _w.Do(() =>
        {
            GameConfig.Instance!.CostrepairCoeff = coefficient;
            Record.weaponsEquipement.Add(new EquipementUserDataDetail(3) { durabilityMax = max, durabilityCurrent = current });
        });
        Press("RepairButton");
        var repair = Find<RepairEquipmentManager>();
        Assert.True(repair.isUIOpen());
        Assert.Equal(cost, repair.CostRepairWeapons);
        Assert.Equal("X " + cost, repair.TxtRepaireCostWeapons!.Text);
        // With nothing to repair, neither the button of the kind nor the one for everything is
        // shown.
        Assert.Equal(cost > 0, repair.BtnRepaireCostWeapons!.GameObject.ActiveSelf);
        Assert.Equal(cost > 0, repair.BtnRepaireCostALL!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The worn item is kept in a field of its own, apart from the grid's list. Both have to be
    /// counted in the notice, charged in the price and mended, for each of the four kinds.
    /// </summary>
    [Theory]
    [InlineData(TabInventoryId.Weapons)]
    [InlineData(TabInventoryId.Armor)]
    [InlineData(TabInventoryId.Shield)]
    [InlineData(TabInventoryId.Trinket)]
    public void The_repair_of_a_kind_counts_and_mends_the_worn_item_as_well_as_the_grids(TabInventoryId kind)
    {
        var inGrid = new EquipementUserDataDetail(3) { durabilityMax = 4, durabilityCurrent = 1 };
        var worn = new EquipementUserDataDetail(5) { durabilityMax = 6, durabilityCurrent = 2 };
        _w.Do(() =>
        {
            GameConfig.Instance!.CostrepairCoeff = 1;
            Record.Diamond = 100;
            Record.GetEquipmentArrayData(kind)!.Add(inGrid);
            switch (kind)
            {
                case TabInventoryId.Weapons: Record.EquipmentEquipedWeapon = worn; break;
                case TabInventoryId.Armor: Record.EquipmentEquipedArmor = worn; break;
                case TabInventoryId.Shield: Record.EquipmentEquipedShield = worn; break;
                default: Record.EquipmentEquipedTrinket = worn; break;
            }
        });
        var repair = Find<RepairEquipmentManager>();
        _w.Do(repair.updateNotificationCount);
        _w.Run(0.5);
        // The notice counts damaged items, not missing durability: one in the grid and one worn.
        Assert.Equal("2", repair.TxtNotificationCount!.Text);
        Press("RepairButton");
        var (cost, text, button) = kind switch
        {
            TabInventoryId.Weapons => (repair.CostRepairWeapons, repair.TxtRepaireCostWeapons, repair.BtnRepaireCostWeapons),
            TabInventoryId.Armor => (repair.CostRepairArmors, repair.TxtRepaireCostArmors, repair.BtnRepaireCostArmors),
            TabInventoryId.Shield => (repair.CostRepairShields, repair.TxtRepaireCostShields, repair.BtnRepaireCostShields),
            _ => (repair.CostRepairTrinkets, repair.TxtRepaireCostTrinkets, repair.BtnRepaireCostTrinkets),
        };
        // The grid item lacks 4 - 1 = 3 points and the worn one 6 - 2 = 4, at a coefficient of 1.
        Assert.Equal(3 + 4, cost);
        Assert.Equal("X 7", text!.Text);
        // The other kinds need no repair, so the total is the cost of this kind alone.
        Assert.Equal(7, repair.CostRepairTotal);
        SavedWithHeldWrite(() => Press(button!));
        Assert.Equal(93, Record.Diamond);
        // The repair mends the very objects placed in the record, so the local references show the
        // result.
        Assert.False(inGrid.needsRepair());
        Assert.False(worn.needsRepair());
        Assert.False(repair.GONotificationIco!.ActiveSelf);
    }

    /// <summary>
    /// The price shown when the screen opens may be out of date by the time of the press. The
    /// repair must charge for what is damaged at that moment, and mend all of it.
    /// </summary>
    [Fact]
    public void Repair_pays_the_cost_of_the_items_as_they_are_when_paying_and_saves_it()
    {
        _w.Do(() =>
        {
            Record.Diamond = 100;
            Record.weaponsEquipement.Add(new EquipementUserDataDetail(3) { durabilityMax = 4, durabilityCurrent = 1 });
        });
        var repair = Find<RepairEquipmentManager>();
        // As the grid does after wear.
        _w.Do(repair.updateNotificationCount);
        Press("RepairButton");
        Assert.Equal(3, repair.CostRepairTotal);
        Assert.True(repair.GONotificationIco!.ActiveSelf);
        Assert.Equal("1", repair.TxtNotificationCount!.Text);
        // While the screen is open the items change (auto-merge, a new craft): the price is that of now.
        _w.Do(() => Record.armorEquipement.Add(new EquipementUserDataDetail(3) { durabilityMax = 5, durabilityCurrent = 0 }));
        SavedWithHeldWrite(() => Press(repair.BtnRepaireCostALL!));
        // Pays 3 for the weapon and 5 for the armor added later, so 100 becomes 92, not the 97
        // that the price first shown would leave.
        Assert.Equal(92, Record.Diamond);
        Assert.All(Record.weaponsEquipement.Concat(Record.armorEquipement), i => Assert.False(i.needsRepair()));
        _w.Run(1);
        Assert.False(repair.isUIOpen());
        Assert.False(repair.GONotificationIco.ActiveSelf);
    }

    /// <summary>
    /// A new best shield opens the reward dialog. Its gems may be taken once as they are or twice
    /// by watching a video, and a second tap adds nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void The_merge_reward_of_a_new_best_item_is_collected_once_or_doubled_by_a_video(bool video, int times)
    {
        var gems = _w.Do(() => GameConfig.Instance!.mergeRewardsGems);
        var bar = Find<UIMid>();
        _w.Do(() =>
        {
            // Starting from 0 gems makes the final amount equal to the reward.
            Record.Diamond = 0;
            AppManager.Instance!.GetDataShield(12)!.block_change = 3;
            bar.SetEquipment(TabInventoryId.Shield, new EquipementUserDataDetail(12), false);
        });
        var dialog = Find<mergeReward>();
        // The texts are filled in at once, but the panel follows 0.4 s after the item is set; this
        // stops halfway.
        _w.Run(0.2);
        Assert.False(dialog.transform_ui!.GameObject.ActiveSelf, "shown 0.4 s later");
        Assert.Equal("Lv12", dialog.level!.Text);
        // The row's block value as it stands, no factor.
        Assert.Equal("+3%", dialog.property2Value!.Text);
        _w.Run(0.5);
        Assert.True(dialog.transform_ui.GameObject.ActiveSelf);
        SavedWithHeldWrite(() =>
        {
            Press(video ? "VideoButton" : "CollectButton", dialog.transform_ui);
            // Gives the collection, or the scripted video, time to finish while the save is still
            // held.
            _w.Run(1);
        });
        // A second tap (the dialog still shrinking) pays nothing more.
        Press(video ? "VideoButton" : "CollectButton", dialog.transform_ui);
        _w.Run(3);
        Assert.Equal(times * gems, Record.Diamond);
        Assert.False(dialog.is_enabled);
        Assert.Equal(LiveJson(), Stored());
    }
}
