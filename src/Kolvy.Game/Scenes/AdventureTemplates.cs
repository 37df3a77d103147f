/*
 * Builds the adventure's object trees in code: hero, monsters, health bars and fight effects. Most
 * methods return a Template, a name plus a delegate that takes a world and a parent and returns
 * the root of a fresh tree. Inside a delegate, children and helper components are made first and
 * then assigned to the fields of the Player or Enemy component, which ties the tree together.
 * Clips, controllers and clip keys come from AdventureClips. FigureObject, HeroActions,
 * FlashRender and HpBar are also called by other template classes, so a change to them reaches the
 * arena fighters or the catalogue heroes too.
 */
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Animation;
using Kolvy.Engine.Audio;
using Kolvy.Engine.Figure;
using Kolvy.Engine.Physics;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.UI;
using Kolvy.Game.Adventure;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Scenes;

/// <summary>The templates of the adventure: the hero and its default figure, the 52 monsters and the fight effects.</summary>
public static class AdventureTemplates
{
    /// <summary>
    /// Hero() pairs this with an offset of (0, 1), half the height. A box centred there spans y = 1
    /// - 2/2 = 0 to y = 1 + 2/2 = 2 above the root, so a new height needs a new offset as well.
    /// </summary>
    public static readonly Vector2 HeroBoxSize = new(1f, 2f);
    public static readonly Vector2 EnemyBoxSize = new(2f, 2f);

    /// <summary>
    /// Makes a new Template on each call. Hero() stores one as the player's default figure, and the
    /// object it builds comes from FigureObject.
    /// </summary>
    public static Template HeroFigure() => Figure("HeroFigure");

    /// <summary>A hero figure with the figure animator, by the template's and the object's name.</summary>
    internal static Template Figure(string name) => new(name, (world, parent) => FigureObject(world, parent, name));

    /// <summary>A figure object: the hero figure animator and the figure driving it.</summary>
    internal static GameObject FigureObject(World world, Transform? parent, string name)
    {
        var go = new GameObject(world, name, parent);
        var animator = go.AddComponent<Animator>();
        animator.Controller = AdventureClips.HeroFigure();
        var figure = go.AddComponent<CharacterFigure>();
        // Assigned after AddComponent returns, so code that runs while the figure is being added
        // finds no animator yet.
        figure.Animator = animator;
        return go;
    }

    /// <summary>
    /// The root carries the tag, pool id, trigger box, clips, sound and Player, while the children
    /// "Actions", "Render", "Figure" and "HpView" hold what is shown or animated. Player is added
    /// last, once the parts it refers to exist.
    /// </summary>
    public static Template Hero() => new("Hero", (world, parent) =>
    {
        var go = new GameObject(world, "Hero", parent) { Tag = TagEnum.GetKey(TagEnum.TagId.Player) };
        go.AddComponent<PoolGlobalComponent>().id = PoolEnums.PoolGlobalId.Player;
        var box = go.AddComponent<TriggerBox>();
        box.Size = HeroBoxSize;
        box.Offset = new Vector2(0f, 1f);
        var clips = go.AddComponent<ClipPlayer>();
        // The key given here must be the one stored in key_get_hit below, because Player gets the
        // clip's name and the ClipPlayer separately.
        clips.AddClip(AdventureClips.HeroHitClip, AdventureClips.HeroHit);
        var source = go.AddComponent<AudioSource>();
        source.Clip = new AudioClip("Footsteps", 0.5f);
        var sound = go.AddComponent<SoundComponent>();
        sound.audio_source = source;

        var helper = HeroActions(world, go.Transform);
        var renderer = FlashRender(world, go.Transform, "HeroFlash");
        // An empty mount. The tree holds no figure at this point, only this node as spawnHero and
        // a template in defaultFigure.
        var spawn = new GameObject(world, "Figure", go.Transform);

        var player = go.AddComponent<Player>();
        player.animation_helper = helper;
        player.animation_source = clips;
        player.key_get_hit = AdventureClips.HeroHitClip;
        player.sound_move = sound;
        player.transform_render = renderer.Transform;
        player.sprite_renderer = renderer;
        // With the hero's box reaching y = 2, a height of 2.4 leaves the bar 0.4 above it.
        player.hp_bar = HpBar(world, go.Transform, 2.4f);
        player.spawnHero = spawn.Transform;
        player.heroGO = go.Transform;
        player.defaultFigure = HeroFigure();
        return go;
    });

    /// <summary>The monster template of a kind.</summary>
    public static Template Enemy(EnemiesEnum.EnemiesID kind) => new(kind.ToString(), (world, parent) =>
    {
        // One delegate serves every kind. The kind decides the object name, pool id, sprite name
        // and Enemy.id, while box, clips, skeleton animations and bar height are the same for all
        // of them.
        var go = new GameObject(world, kind.ToString(), parent) { Tag = TagEnum.GetKey(TagEnum.TagId.Enemy) };
        go.AddComponent<PoolGlobalComponent>().id = EnemiesEnum.GetPoolId(kind);
        var box = go.AddComponent<TriggerBox>();
        box.Size = EnemyBoxSize;
        box.Offset = new Vector2(0f, 1f);

        var render = new GameObject(world, "Render", go.Transform);
        render.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var renderer = render.AddComponent<SpriteRenderer>();
        // The sprite name is built from the enum member's name, so renaming a member also changes
        // the sprite that is asked for.
        renderer.Sprite = new Sprite("monster_" + kind);
        renderer.SharedMaterial = new Material("MonsterFlash");
        var skeleton = render.AddComponent<SkeletonAnimation>();
        // The class name is qualified because plain Enemy means the template method in this class.
        // These keys are Enemy's own constants, which keeps the skeleton data and the component in
        // step.
        skeleton.AddAnimationData(Adventure.Enemy.AnimIdle, AdventureClips.SkeletonIdle)
            .AddAnimationData(Adventure.Enemy.AnimAttack, AdventureClips.SkeletonAttack)
            .AddAnimationData(Adventure.Enemy.AnimDead, AdventureClips.SkeletonDead);

        // The clips sit on a child of their own here, whereas the hero's ClipPlayer is on the
        // root. Enemy reaches them through animation_source, not through its own object.
        var clipObject = new GameObject(world, "Clips", go.Transform);
        var clips = clipObject.AddComponent<ClipPlayer>();
        clips.AddClip(AdventureClips.EnemyHitClip, AdventureClips.EnemyHit);
        clips.AddClip(AdventureClips.EnemyAttackClip, AdventureClips.EnemyAttack);

        var bossLabel = new GameObject(world, "BossLabel", go.Transform);
        bossLabel.AddComponent<TextLabel>().Text = "BOSS";
        // Starts hidden for every kind, and Enemy receives the object itself so that it can be
        // switched on.
        bossLabel.SetActive(false);

        var enemy = go.AddComponent<Adventure.Enemy>();
        enemy.id = kind;
        enemy.render = renderer;
        enemy.transform_render = render.Transform;
        enemy.monsterAnimator = skeleton;
        enemy.animation_source = clips;
        enemy.hit_animation_name = AdventureClips.EnemyHitClip;
        enemy.attack_animation_name = AdventureClips.EnemyAttackClip;
        enemy.pttransform_boss_text = bossLabel;
        enemy.hp_view = HpBar(world, go.Transform, 2.6f);
        return go;
    });

    /// <summary>The hero's action animator, on an "Actions" child, and its event helper.</summary>
    internal static AnimationHelper HeroActions(World world, Transform parent)
    {
        var actions = new GameObject(world, "Actions", parent);
        var animator = actions.AddComponent<Animator>();
        animator.Controller = AdventureClips.HeroActions();
        var helper = actions.AddComponent<AnimationHelper>();
        // Callers get only the helper back, so this field is their way to the animator on the
        // child.
        helper.controller = animator;
        return helper;
    }

    /// <summary>The hero's "Render" child, one unit up, with its flash material.</summary>
    internal static SpriteRenderer FlashRender(World world, Transform parent, string material)
    {
        var render = new GameObject(world, "Render", parent);
        render.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var renderer = render.AddComponent<SpriteRenderer>();
        // A new Material is made per call, so renderers built here do not start out sharing one
        // instance.
        renderer.SharedMaterial = new Material(material);
        return renderer;
    }

    /// <summary>
    /// Puts the view on a holder at the given height and the drawn bar on a child. The view gets
    /// the child's transform, so changing the bar leaves the holder's position alone.
    /// </summary>
    internal static HpView HpBar(World world, Transform parent, float height)
    {
        var holder = new GameObject(world, "HpView", parent);
        holder.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var bar = new GameObject(world, "Bar", holder.Transform);
        var renderer = bar.AddComponent<SpriteRenderer>();
        renderer.SharedMaterial = new Material("HpBar");
        // Starts the bar full. The value is written to the material created just above, so the
        // assignment must come first.
        renderer.SharedMaterial.SetFloat(HpView.FillAmountProperty, 1f);
        var view = holder.AddComponent<HpView>();
        view.sprite_renderer = renderer;
        view.transform_hp_bar = bar.Transform;
        return view;
    }

    // ---------------------------------------------------------------- effects

    public static Template Effect(PoolEnums.PoolFxId id, float duration) => new(id.ToString(), (world, parent) =>
    {
        var go = new GameObject(world, id.ToString(), parent);
        var pool = go.AddComponent<PoolFxComponent>();
        // Effects() names an id twice per row, once as the entry's key and once for the template.
        // The two must match, or a copy would carry a different id from its entry.
        pool.id = id;
        pool.duration = duration;
        go.AddComponent<SpriteRenderer>().Sprite = new Sprite(id.ToString());
        return go;
    });

    /// <summary>
    /// Differs from Effect in that it shows a text label instead of a sprite and leaves the pool
    /// component's duration at its default. The display gets the pool component and the label as
    /// references.
    /// </summary>
    public static Template Number(PoolEnums.PoolFxId id) => new(id.ToString(), (world, parent) =>
    {
        var go = new GameObject(world, id.ToString(), parent);
        var pool = go.AddComponent<PoolFxComponent>();
        pool.id = id;
        var display = go.AddComponent<VFXNumberDisplay>();
        display.pool = pool;
        display.text_number = go.AddComponent<TextLabel>();
        return go;
    });

    /// <summary>The effect pool entries of the fight: id, template, pre-warmed copies.</summary>
    public static List<(PoolEnums.PoolFxId Id, Template Template, int Quantity)> Effects() =>
    [
        (PoolEnums.PoolFxId.fx_gold, Effect(PoolEnums.PoolFxId.fx_gold, 0f), 16),
        (PoolEnums.PoolFxId.fx_diamond, Effect(PoolEnums.PoolFxId.fx_diamond, 0f), 16),
        (PoolEnums.PoolFxId.fx_hit, Effect(PoolEnums.PoolFxId.fx_hit, AdventureClips.FxHit), 4),
        (PoolEnums.PoolFxId.fx_smoke, Effect(PoolEnums.PoolFxId.fx_smoke, AdventureClips.FxSmoke), 4),
        (PoolEnums.PoolFxId.fx_hit_damage_number, Number(PoolEnums.PoolFxId.fx_hit_damage_number), 6),
        (PoolEnums.PoolFxId.fx_number_hp, Number(PoolEnums.PoolFxId.fx_number_hp), 4),
    ];
}
