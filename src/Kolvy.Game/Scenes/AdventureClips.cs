using Kolvy.Engine.Animation;
using Kolvy.Game.Adventure;

namespace Kolvy.Game.Scenes;

/// <summary>
/// Every clip length and event time of the fighters, in one place (seconds, at speed 1). The hero's action
/// animator raises start, action and end once per attack cycle and end once at the end of the death.
/// </summary>
public static class AdventureClips
{
    // The clip events the fighters' animation helper listens to.
    public const string StartEvent = "StartAnimation";
    public const string ActionEvent = "ActionAnimation";
    public const string EndEvent = "EndAnimation";

    // Hero action animator.
    public const float HeroIdle = 1.0f;
    public const float HeroWalk = 0.8f;
    public const float HeroAttack = 1.0f;
    public const float HeroAttackStartAt = 0.1f;
    public const float HeroAttackActionAt = 0.45f;
    public const float HeroAttackEndAt = 0.9f;
    public const float HeroDie = 1.0f;

    // Hero clip player and figure.
    public const string HeroHitClip = "GetHit";
    public const float HeroHit = 0.25f;
    public const float FigureSlash = 0.4f;
    public const float FigureDie = 1.0f;

    // Monster clip player.
    public const string EnemyHitClip = "Hit";
    public const float EnemyHit = 0.3f;
    public const string EnemyAttackClip = "Attack";
    public const float EnemyAttack = 0.6f;

    // Monster skeleton.
    public const float SkeletonIdle = 1.2f;
    public const float SkeletonAttack = 0.6f;
    public const float SkeletonDead = 1.0f;

    // Effects.
    public const float FxHit = 0.4f;
    public const float FxSmoke = 0.8f;

    /// <summary>The hero's action animator: "Idle", "Walk", "Attack", "Die".</summary>
    public static AnimatorController HeroActions()
    {
        var c = new AnimatorController("HeroActions");
        c.AddState("Idle", HeroIdle, loop: true);
        c.AddState("Walk", HeroWalk, loop: true);
        c.AddState("Attack", HeroAttack, loop: true,
            new AnimationEvent(HeroAttackStartAt, StartEvent),
            new AnimationEvent(HeroAttackActionAt, ActionEvent),
            new AnimationEvent(HeroAttackEndAt, EndEvent));
        c.AddState("Die", HeroDie, loop: false, new AnimationEvent(HeroDie, EndEvent));
        return c;
    }

    /// <summary>The hero figure's own animator with its parameters "Walk", "Slash" and "DieBack".</summary>
    /// <summary>
    /// The hero figure's animator, shared by the main scene's hero and the arena's fighters: bools "Walk",
    /// "Run", "DieBack", triggers "Slash", "Jab", integer "Dead".
    /// </summary>
    public static AnimatorController HeroFigure()
    {
        var c = new AnimatorController("HeroFigure");
        c.AddState("Idle", HeroIdle, loop: true);
        c.AddState("Walk", HeroWalk, loop: true);
        c.AddState("Slash", FigureSlash, loop: false);
        c.AddState("Jab", FigureSlash, loop: false);
        c.AddState("DieBack", FigureDie, loop: false);
        c.AddBool(Player.ParamWalk);
        c.AddBool(Arena.ArenaFighter.ParamRun);
        c.AddTrigger(Player.ParamSlash);
        c.AddTrigger(Arena.ArenaFighter.ParamJab);
        c.AddBool(Player.ParamDieBack);
        c.AddParameter(Arena.ArenaFighter.ParamDead, AnimatorParameterType.Int);
        c.AddAnyStateTransition("DieBack", new AnimatorCondition(Player.ParamDieBack, AnimatorConditionMode.If));
        c.AddTransition("Idle", "Walk", null, new AnimatorCondition(Player.ParamWalk, AnimatorConditionMode.If));
        c.AddTransition("Walk", "Slash", null, new AnimatorCondition(Player.ParamSlash, AnimatorConditionMode.If));
        c.AddTransition("Idle", "Slash", null, new AnimatorCondition(Player.ParamSlash, AnimatorConditionMode.If));
        c.AddTransition("Walk", "Jab", null, new AnimatorCondition(Arena.ArenaFighter.ParamJab, AnimatorConditionMode.If));
        c.AddTransition("Idle", "Jab", null, new AnimatorCondition(Arena.ArenaFighter.ParamJab, AnimatorConditionMode.If));
        c.AddTransition("Slash", "Idle", 1f);
        c.AddTransition("Jab", "Idle", 1f);
        c.AddTransition("DieBack", "Idle", null, new AnimatorCondition(Player.ParamDieBack, AnimatorConditionMode.IfNot));
        return c;
    }
}
