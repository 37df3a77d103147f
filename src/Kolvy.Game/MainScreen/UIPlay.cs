/*
 * Drives the stage bar from values its callers push in: level text, progress fill and the boss
 * notice. EnableNoticeBoss and DisableNoticeBoss change the icon and is_enabled_release_boss
 * together, and InteractReleaseBoss accepts a press only between the two. A press hides the
 * notice, starts the boss through FightLoopCalls and picks the music by the saved world number.
 */
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Tweening;
using Kolvy.Engine.UI;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.MainScreen;

/// <summary>The stage bar: level label, kill progress bar and the boss notice button.</summary>
public sealed class UIPlay : Behaviour
{
    public const float FillSeconds = 0.2f;

    public Image? img_lvl_process_bar;
    public TextLabel? txt_lvl_process;
    public Transform? tf_boss_notice;

    /// <summary>True while the boss notice is hidden and no boss can be called; false while it is shown.</summary>
    public bool is_enabled_release_boss = true;

    public Transform? transform_boost;
    public Image? boost_sub_image;
    public List<BoostDisplay> boost_display = new();

    public sealed class BoostDisplay
    {
        public BoostEnum.BoostId id;
        public Transform? boost_transform;
    }

    protected override void OnCreated() => boost_display = new List<BoostDisplay>();

    public void UpdateLevel(int level)
    {
        if (txt_lvl_process is not null)
            txt_lvl_process.Text = Helper.Format(AppLanguages.Text_lvl, level);
    }

    public void UpdateProcess(int value, int max_value, bool is_use_animation)
    {
        if (img_lvl_process_bar is not { } bar) return;
        // The cast avoids integer division: 30 of 120 gives 0.25, not 0. A maximum of 0 shows an
        // empty bar instead of dividing by zero.
        var fill = max_value == 0 ? 0f : value / (float)max_value;
        if (!is_use_animation)
        {
            bar.FillAmount = fill;
            return;
        }
        // The running fill is finished first, so two tweens never pull the bar towards different
        // values.
        World.Tweens.Complete(bar);
        bar.TweenFill(fill, FillSeconds);
    }

    public void EnableNoticeBoss()
    {
        if (tf_boss_notice is { } notice && !notice.GameObject.ActiveSelf) notice.GameObject.SetActive(true);
        GameAnalytics.LogEvent("boss", "EnableNoticeBoss", "EnableNoticeBoss");
        // The flag reads inverted: false means the notice is up and a press on it will be
        // accepted.
        is_enabled_release_boss = false;
    }

    public void DisableNoticeBoss()
    {
        if (tf_boss_notice is { } notice && notice.GameObject.ActiveSelf) notice.GameObject.SetActive(false);
        is_enabled_release_boss = true;
    }

    /// <summary>The boss notice button: calls the boss and switches to the world's boss music.</summary>
    public void InteractReleaseBoss()
    {
        if (is_enabled_release_boss) return;
        FightLoopCalls.TouchedBossIcon(World);
        // Hiding the notice sets the flag back to true before the boss starts, so a second press
        // stops at the guard above.
        DisableNoticeBoss();
        GameAnalytics.LogEvent("boss", "InteractReleaseBoss", "Release the boss");
        FightLoopCalls.EnableBoss(World);
        // World 0, which also stands for a missing record, and worlds above 5 give null, and the
        // current music is left alone.
        AudioEnums.MusicId? music = (UserDataSecure.Instance?.currentWorld ?? 0) switch
        {
            1 => AudioEnums.MusicId.Boss,
            2 => AudioEnums.MusicId.World2Boss,
            3 => AudioEnums.MusicId.World3Boss,
            4 => AudioEnums.MusicId.World4Boss,
            5 => AudioEnums.MusicId.World5Boss,
            _ => null,
        };
        if (music is { } id) SoundManagerExtension.PlayAudioMusic(id, IsLoop: true, IsReset: true, IsAnalyze: false);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }

    public bool IsBossEnabled() => is_enabled_release_boss;

    public bool isNoticeBossEnabled() => tf_boss_notice is { } notice && notice.GameObject.ActiveSelf;

    public Vector3 GetPositionIconBoss() => tf_boss_notice?.Position ?? Vector3.Zero;
}
