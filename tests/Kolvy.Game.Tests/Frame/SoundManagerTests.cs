/*
 * Drives the sound manager through the static SoundManagerExtension calls and checks what is
 * heard: clip choice, music fades, mute and volume, focus and pause, and the registration of clips
 * and per-object sources. Most tests start with the Manager helper, which sets up a manager and
 * its clips and lets the start-up fades pass. They then advance the manual clock with RunFor and
 * read either the live audio sources or the events in the world's AudioRecorder. Stored settings
 * must be written to GenericGameParams before the manager is spawned, since it applies them at
 * creation.
 */
using Kolvy.Engine;
using Kolvy.Engine.Audio;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Frame;

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// A fixed seed makes the random clip choice repeatable, so the counts below come out the same
    /// on every run.
    /// </summary>
    private readonly GameHarness _h = new(seed: 3);
    private readonly AudioClip _a = new("a"), _b = new("b"), _c = new("c");
    private readonly AudioClip _forest = new("forest", 30f), _boss = new("boss", 30f);

    public void Dispose() => _h.Dispose();

    private AudioRecorder Recorder => AudioRecorder.For(_h.World);

    /// <summary>
    /// The callback runs before the spawn so that stored volumes and switches are in place when the
    /// manager reads them. The manager comes before the register, which needs one to hand its clips
    /// to.
    /// </summary>
    private SoundManager Manager(Action? before = null)
    {
        before?.Invoke();
        var m = _h.Spawn<SoundManager>("sound");
        _h.Spawn<SoundRegister>("clips", r =>
        {
            r.soundItems =
            [
                new() { SoundId = AudioEnums.SoundId.Fx_Merge, AudioClip = _a },
                new() { SoundId = AudioEnums.SoundId.Fx_Merge, AudioClip = _b },
                new() { SoundId = AudioEnums.SoundId.Fx_Merge, AudioClip = _c },
            ];
            r.musicItems =
            [
                new() { MusicId = AudioEnums.MusicId.Background, AudioClip = _forest },
                new() { MusicId = AudioEnums.MusicId.Boss, AudioClip = _boss },
            ];
        });
        _h.RunFor(0.6); // start-up fades
        return m;
    }

    private void Play(AudioEnums.MusicId id, bool reset = true) => _h.Do(() => SoundManagerExtension.PlayAudioMusic(id, true, reset, false));

    [Fact]
    public void A_sound_with_three_clips_plays_each_about_a_third_of_the_time_as_one_shots()
    {
        Manager();
        // An even choice gives 300 plays per clip. The accepted range of 240 to 360 is about four
        // standard deviations (roughly 14 each) to either side, wide enough for chance but too
        // narrow for a skewed choice.
        _h.Do(() => { for (var i = 0; i < 900; i++) SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Merge); });
        foreach (var clip in new[] { "a", "b", "c" }) Assert.InRange(Recorder.CountOf(clip), 240, 360);
        Assert.All(Recorder.Played, e => Assert.Equal(AudioEventKind.OneShot, e.Kind));
    }

    [Fact]
    public void A_sound_without_clips_plays_nothing()
    {
        Manager();
        // The register made by the helper has no entry for this id, so the lookup must cope with a
        // missing key.
        _h.Do(() => SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Dead));
        Assert.Empty(Recorder.Played);
    }

    [Fact]
    public void A_track_change_fades_out_then_switches_and_fades_in_to_the_stored_music_volume()
    {
        // A volume other than full shows that the fade-in ends at the stored value and not simply
        // at 1.
        var m = Manager(() => _h.Do(() => GenericGameParams.MusicMount = 0.3f));
        var music = m._MusicAudioSource!;
        Assert.Equal(0.3f, music.Volume, 3);

        Play(AudioEnums.MusicId.Background);
        // The fade-out takes about half a second: at 0.25 s there is still no clip, at 0.51 s the
        // new one is playing, and at 1.01 s the volume is back at 0.3.
        _h.RunFor(0.25);
        Assert.Null(music.Clip);
        _h.RunFor(0.26);
        Assert.Same(_forest, music.Clip);
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        _h.RunFor(0.5);
        Assert.Equal(0.3f, music.Volume, 3);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void Asking_for_the_playing_track_restarts_it_only_with_reset(bool reset, int plays)
    {
        Manager();
        Play(AudioEnums.MusicId.Background);
        // 1.1 s covers both the fade-out and the fade-in, so the second request meets a track that
        // is fully playing.
        _h.RunFor(1.1);
        Play(AudioEnums.MusicId.Background, reset);
        _h.RunFor(1.1);
        Assert.Equal(plays, Recorder.CountOf("forest"));
    }

    [Fact]
    public void A_second_change_during_a_fade_starts_the_pending_track_at_once()
    {
        var m = Manager();
        Play(AudioEnums.MusicId.Background);
        _h.RunFor(0.2);
        Play(AudioEnums.MusicId.Boss);
        // At 0.2 s the forest track was still waiting for the fade-out to end. The second request
        // starts it at once, with no frame in between, and the boss track then goes through its
        // own change.
        Assert.Equal(1, Recorder.CountOf("forest"));
        _h.RunFor(1.1);
        Assert.Same(_boss, m._MusicAudioSource!.Clip);
    }

    [Theory]
    [InlineData("focus")]
    [InlineData("slider")]
    public void A_volume_change_right_after_a_music_change_still_switches_the_track(string what)
    {
        var m = Manager();
        Play(AudioEnums.MusicId.Background);
        _h.RunFor(1.1);
        Play(AudioEnums.MusicId.Boss);
        _h.RunFor(0.1);
        if (what == "focus") _h.World.PostFocus(false);
        else _h.Do(() => SoundManagerExtension.SetVolumeMusic(0.6f, false));
        _h.RunFor(1);
        Assert.Same(_boss, m._MusicAudioSource!.Clip);
        Assert.True(m._MusicAudioSource.IsPlaying);
        Assert.Equal(what == "focus" ? 0f : 0.6f, m._MusicAudioSource.Volume, 3);
    }

    [Fact]
    public void Losing_focus_fades_everything_to_zero_and_regaining_it_restores_the_stored_volumes_also_while_frozen()
    {
        var m = Manager(() => _h.Do(() => { GenericGameParams.SoundMount = 0.8f; GenericGameParams.MusicMount = 0.4f; }));
        var steps = _h.Spawn<SoundComponent>("steps", c => c.audio_source = c.AddComponent<AudioSource>());
        // Stops game time. The manager's own two sources must still fade, so their fades cannot
        // depend on the time scale.
        _h.Time.TimeScale = 0f;

        _h.World.PostFocus(false);
        _h.RunFor(0.6);
        Assert.Equal(0f, m._SoundAudioSource!.Volume, 3);
        Assert.Equal(0f, m._MusicAudioSource!.Volume, 3);
        Assert.Equal(0.8f, steps.audio_source!.Volume, 3); // per-object sources fade on game time

        _h.World.PostFocus(true);
        _h.RunFor(0.6);
        Assert.Equal(0.8f, m._SoundAudioSource.Volume, 3);
        Assert.Equal(0.4f, m._MusicAudioSource.Volume, 3);

        // With game time running again, the per-object source can follow as well: down to 0 on
        // pause and back to its stored 0.8 on resume.
        _h.Time.TimeScale = 1f;
        _h.World.PostPause(true);
        _h.RunFor(0.6);
        Assert.Equal(0f, steps.audio_source.Volume, 3);
        _h.World.PostPause(false);
        _h.RunFor(0.6);
        Assert.Equal(0.8f, steps.audio_source.Volume, 3);
    }

    [Fact]
    public void Mute_and_volume_are_independent()
    {
        var m = Manager();
        _h.Do(() => SoundManagerExtension.SetStateMusic(false));
        _h.Do(() => SoundManagerExtension.SetVolumeMusic(0.5f, true));
        // The volume moves while the source is muted, so unmuting later needs no volume change of
        // its own.
        _h.RunFor(0.6);
        Assert.True(m._MusicAudioSource!.Mute);
        Assert.Equal(0.5f, m._MusicAudioSource.Volume, 3);
        _h.Do(() => SoundManagerExtension.SetStateMusic(true));
        Assert.False(m._MusicAudioSource.Mute);
    }

    [Fact]
    public void Stored_settings_apply_at_creation_and_a_later_sound_component_starts_muted_when_sound_is_off()
    {
        var m = Manager(() => _h.Do(() => { GenericGameParams.IsSoundOn = false; GenericGameParams.SoundMount = 0.2f; }));
        Assert.True(m._SoundAudioSource!.Mute);
        Assert.False(m._MusicAudioSource!.Mute);
        Assert.Equal(0.2f, m._SoundAudioSource.Volume, 3);
        // The component takes over mute and volume while it is being created; no frame runs before
        // the checks, so there is no fade to wait for. It also enters the manager's list, through
        // which the later SetStateSound call reaches it.
        var steps = _h.Spawn<SoundComponent>("steps", c => c.audio_source = c.AddComponent<AudioSource>());
        Assert.True(steps.audio_source!.Mute);
        Assert.Equal(0.2f, steps.audio_source.Volume);
        Assert.Contains(steps, m.sound_component);
        _h.Do(() => SoundManagerExtension.SetStateSound(true));
        Assert.False(steps.audio_source.Mute);
        _h.Do(() => steps.GameObject.Destroy());
        // The component leaves the list when its destruction is carried out, so the manager does
        // not keep hold of a dead source.
        _h.Step();
        Assert.DoesNotContain(steps, m.sound_component);
    }

    [Fact]
    public void Sources_are_made_when_the_scene_data_sets_none_and_kept_when_it_does()
    {
        var own = _h.Do(() => new GameObject("own").AddComponent<AudioSource>());
        // The source is assigned before the creation hook runs, so the manager finds the music
        // field filled and makes only the missing sound source, as a child of itself.
        var m = _h.Spawn<SoundManager>("sound", s => s._MusicAudioSource = own);
        Assert.Same(own, m._MusicAudioSource);
        Assert.NotNull(m._SoundAudioSource);
        Assert.Same(m.Transform, m._SoundAudioSource!.Transform.Parent);
    }

    /// <summary>
    /// With clearing, disabling removes the only clip and its key as well, so enabling again brings
    /// the count to 1. Without it the first clip stays, and enabling adds the same clip a second
    /// time, giving 2.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 2)]
    public void A_register_takes_its_clips_back_on_disable_only_with_automatic_clear(bool clear, bool kept, int afterReenable)
    {
        var m = _h.Spawn<SoundManager>("sound");
        var r = _h.Spawn<SoundRegister>("clips", r =>
        {
            r.IsAutomaticClear = clear;
            r.soundItems = [new() { SoundId = AudioEnums.SoundId.Fx_Coin, AudioClip = _a }];
        });
        _h.Do(() => r.GameObject.SetActive(false));
        Assert.Equal(kept, m._SoundDictionary.ContainsKey((int)AudioEnums.SoundId.Fx_Coin));
        _h.Do(() => r.GameObject.SetActive(true));
        // Without clearing, the enable adds the clip again.
        Assert.Equal(afterReenable, m._SoundDictionary[(int)AudioEnums.SoundId.Fx_Coin].Count);
    }

    [Fact]
    public void Without_a_manager_every_front_call_is_a_no_op()
    {
        var steps = _h.Spawn<SoundComponent>("steps", c => c.audio_source = c.AddComponent<AudioSource>());
        _h.Do(() =>
        {
            SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
            SoundManagerExtension.PlayAudioMusic(AudioEnums.MusicId.Background);
            SoundManagerExtension.SetVolumeSound(0.1f, true);
            SoundManagerExtension.SetVolumeMusic(0.1f, false);
            SoundManagerExtension.SetStateSound(false);
            SoundManagerExtension.SetStateMusic(false);
            SoundManagerExtension.RemoveSoundComponent(steps);
        });
        // Gives any delayed effect time to show before the recorder is checked.
        _h.RunFor(1);
        Assert.Empty(Recorder.Played);
        Assert.False(steps.audio_source!.Mute);
    }
}
