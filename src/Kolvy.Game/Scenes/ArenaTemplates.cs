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
    public static readonly Vector2 FighterBoxSize = new(1f, 2f);

    /// <summary>The arena figure's animator: bools "Walk", "Run", "DieBack", triggers "Slash", "Jab", integer "Dead".</summary>
    public static AnimatorController FigureController()
    {
        var c = new AnimatorController("ArenaFigure");
        c.AddState("Idle", AdventureClips.HeroIdle, loop: true);
        c.AddState("Walk", AdventureClips.HeroWalk, loop: true);
        c.AddState("Slash", AdventureClips.FigureSlash, loop: false);
        c.AddState("Jab", AdventureClips.FigureSlash, loop: false);
        c.AddState("DieBack", AdventureClips.FigureDie, loop: false);
        c.AddBool(ArenaFighter.ParamWalk);
        c.AddBool(ArenaFighter.ParamRun);
        c.AddBool(ArenaFighter.ParamDieBack);
        c.AddTrigger(ArenaFighter.ParamSlash);
        c.AddTrigger(ArenaFighter.ParamJab);
        c.AddParameter(ArenaFighter.ParamDead, AnimatorParameterType.Int);
        c.AddAnyStateTransition("DieBack", new AnimatorCondition(ArenaFighter.ParamDieBack, AnimatorConditionMode.If));
        c.AddTransition("Idle", "Walk", null, new AnimatorCondition(ArenaFighter.ParamWalk, AnimatorConditionMode.If));
        c.AddTransition("Walk", "Idle", null, new AnimatorCondition(ArenaFighter.ParamWalk, AnimatorConditionMode.IfNot));
        c.AddTransition("Idle", "Slash", null, new AnimatorCondition(ArenaFighter.ParamSlash, AnimatorConditionMode.If));
        c.AddTransition("Idle", "Jab", null, new AnimatorCondition(ArenaFighter.ParamJab, AnimatorConditionMode.If));
        c.AddTransition("Slash", "Idle", 1f);
        c.AddTransition("Jab", "Idle", 1f);
        return c;
    }

    public static Template Figure() => new("ArenaHeroFigure", (world, parent) =>
    {
        var go = new GameObject(world, "ArenaHeroFigure", parent);
        var animator = go.AddComponent<Animator>();
        animator.Controller = FigureController();
        var figure = go.AddComponent<CharacterFigure>();
        figure.Animator = animator;
        return go;
    });

    /// <summary>A fighter of one side; its pool makes new copies, as each fight destroys its fighters.</summary>
    public static Template Fighter(bool opponent, ArenaLooks looks) => new(opponent ? "OpponentBattle" : "PlayerBattle", (world, parent) =>
    {
        var go = new GameObject(world, opponent ? "OpponentBattle" : "PlayerBattle", parent)
        {
            Tag = TagEnum.GetKey(opponent ? TagEnum.TagId.Enemy : TagEnum.TagId.Player),
        };
        go.AddComponent<PoolGlobalComponent>().id = opponent ? PoolEnums.PoolGlobalId.OpponentBattle : PoolEnums.PoolGlobalId.PlayerBattle;
        var box = go.AddComponent<TriggerBox>();
        box.Size = FighterBoxSize;
        box.Offset = new Vector2(0f, 1f);

        var actions = new GameObject(world, "Actions", go.Transform);
        var animator = actions.AddComponent<Animator>();
        animator.Controller = AdventureClips.HeroActions();
        var helper = actions.AddComponent<AnimationHelper>();
        helper.controller = animator;

        var render = new GameObject(world, "Render", go.Transform);
        render.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var renderer = render.AddComponent<SpriteRenderer>();
        renderer.SharedMaterial = new Material("ArenaFlash");
        var spawn = new GameObject(world, "Figure", go.Transform);
        var bar = HpBar(world, go.Transform);

        ArenaFighter fighter;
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
        fighter.transform_render = render.Transform;
        fighter.sprite_renderer = renderer;
        fighter.hp_bar = bar;
        fighter.spawnHero = spawn.Transform;
        fighter.heroGO = go.Transform;
        fighter.looks = looks;
        return go;
    });

    private static HpView HpBar(World world, Transform parent)
    {
        var holder = new GameObject(world, "HpView", parent);
        holder.Transform.LocalPosition = new Vector3(0f, 2.4f, 0f);
        var bar = new GameObject(world, "Bar", holder.Transform);
        var renderer = bar.AddComponent<SpriteRenderer>();
        renderer.SharedMaterial = new Material("HpBar");
        renderer.SharedMaterial.SetFloat(HpView.FillAmountProperty, 1f);
        var view = holder.AddComponent<HpView>();
        view.sprite_renderer = renderer;
        view.transform_hp_bar = bar.Transform;
        return view;
    }

    /// <summary>One history row.</summary>
    public static Template HistoryRow() => new("PVPHistoryElement", (world, parent) =>
    {
        var go = new GameObject(world, "PVPHistoryElement", parent);
        go.AddComponent<LayoutRect>();
        go.AddComponent<PoolGlobalComponent>().id = PoolEnums.PoolGlobalId.PVPHistoryElement;
        TextLabel L(string name) => ScenePvp.Label(world, go.Transform, name);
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
        row.GO_ischt.SetActive(false);
        row.img_char_hero = N("HeroHead").AddComponent<Image>();
        row.GPObtn_Revenge = N("RevengeGroup");
        row.btn_Revenge = ScenePvp.Button(world, row.GPObtn_Revenge.Transform, "Revenge", row.InteractRevenge);
        return go;
    });
}
