/*
 * Builds the arena's fighters and history rows as templates, reusing the hero parts of
 * AdventureTemplates for the action animator, flash renderer and health bar. Fighter makes either
 * side from one delegate: the flag picks name, tag, pool id and behaviour, and the fields of the
 * common ArenaFighter base are then filled in one place. HistoryRow places its texts through
 * ScreenLayout by a running index, so the order of its statements is part of the layout.
 */
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Animation;
using Kolvy.Engine.Figure;
using Kolvy.Engine.Physics;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.UI;
using Kolvy.Game.Adventure;
using Kolvy.Game.Arena;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Scenes;

/// <summary>The arena's templates: the two fighters, their default figure and the history row.</summary>
public static class ArenaTemplates
{
    /// <summary>
    /// Holds the same numbers as AdventureTemplates.HeroBoxSize but is a separate value, so
    /// changing one does not change the other.
    /// </summary>
    public static readonly Vector2 FighterBoxSize = new(1f, 2f);

    /// <summary>The figure of a hero the catalogue lacks, with the hero figure's animator.</summary>
    public static Template Figure() => AdventureTemplates.Figure("ArenaHeroFigure");

    /// <summary>A fighter of one side; its pool makes new copies, as each fight destroys its fighters.</summary>
    public static Template Fighter(bool opponent, ArenaLooks looks) => new(opponent ? "OpponentBattle" : "PlayerBattle", (world, parent) =>
    {
        // The flag is captured when the template is made, so one template yields one side only.
        // The opponent takes the Enemy tag and the player's fighter the Player tag.
        var go = new GameObject(world, opponent ? "OpponentBattle" : "PlayerBattle", parent)
        {
            Tag = TagEnum.GetKey(opponent ? TagEnum.TagId.Enemy : TagEnum.TagId.Player),
        };
        go.AddComponent<PoolGlobalComponent>().id = opponent ? PoolEnums.PoolGlobalId.OpponentBattle : PoolEnums.PoolGlobalId.PlayerBattle;
        var box = go.AddComponent<TriggerBox>();
        box.Size = FighterBoxSize;
        box.Offset = new Vector2(0f, 1f);

        var helper = AdventureTemplates.HeroActions(world, go.Transform);
        var renderer = AdventureTemplates.FlashRender(world, go.Transform, "ArenaFlash");
        var spawn = new GameObject(world, "Figure", go.Transform);
        var bar = AdventureTemplates.HpBar(world, go.Transform, 2.4f);

        ArenaFighter fighter;
        // Only the opponent gets a ClipPlayer and a hit clip key. The variable has the base type
        // so that the assignments after the branch serve both sides.
        if (opponent)
        {
            var clips = go.AddComponent<ClipPlayer>();
            clips.AddClip(AdventureClips.HeroHitClip, AdventureClips.HeroHit);
            var o = go.AddComponent<OpponentBattle>();
            o.animation_source = clips;
            o.key_get_hit = AdventureClips.HeroHitClip;
            fighter = o;
        }
        else fighter = go.AddComponent<PlayerBattle>();
        fighter.animation_helper = helper;
        fighter.transform_render = renderer.Transform;
        fighter.sprite_renderer = renderer;
        fighter.hp_bar = bar;
        fighter.spawnHero = spawn.Transform;
        fighter.heroGO = go.Transform;
        // The looks object is captured by the delegate, so copies from one template are handed the
        // same reference.
        fighter.looks = looks;
        return go;
    });

    /// <summary>One history row.</summary>
    public static Template HistoryRow() => new("PVPHistoryElement", (world, parent) =>
    {
        var go = new GameObject(world, "PVPHistoryElement", parent);
        go.AddComponent<LayoutRect>();
        go.AddComponent<PoolGlobalComponent>().id = PoolEnums.PoolGlobalId.PVPHistoryElement;
        // Counts the calls to L and so picks each text's slot: Level 0, Name 1, Country 2, Date 3,
        // WonLost 4, Points 5. Inserting or moving a call shifts the slots of those after it.
        var texts = 0;
        TextLabel L(string name) => ScreenLayout.PutIn(ScenePvp.Node(world, go.Transform, name), ScreenLayout.HistoryText(texts++)).AddComponent<TextLabel>();
        GameObject N(string name) => ScenePvp.Node(world, go.Transform, name);
        var row = go.AddComponent<PVPHistoryElement>();
        row.txt_lvl = L("Level");
        row.txt_name = L("Name");
        row.txt_country = L("Country");
        row.txt_date = L("Date");
        row.txt_wonLost = L("WonLost");
        row.txt_battlepoints = L("Points");
        row.GO_star1 = N("Star1");
        row.GO_star2 = N("Star2");
        row.GO_star3 = N("Star3");
        row.GO_ischt = N("Cheater");
        // A row starts with this mark hidden, while the three stars are left as created.
        row.GO_ischt.SetActive(false);
        row.img_char_hero = ScreenLayout.PutIn(N("HeroHead"), ScreenLayout.HistoryHead).AddComponent<Image>();
        row.GPObtn_Revenge = ScreenLayout.PutIn(N("RevengeGroup"), ScreenLayout.HistoryRevenge);
        // The handler is bound to this row's own component, so the row must exist before its
        // button is made.
        row.btn_Revenge = ScenePvp.Button(world, row.GPObtn_Revenge.Transform, "Revenge", row.InteractRevenge);
        UiNodes.Stretch(row.btn_Revenge.GetComponent<LayoutRect>()!);
        return go;
    });
}
