/*
 * Plays clips through an AudioSource and reads back what the world's AudioRecorder noted, so
 * playback is judged by recorded events and source state. The test framework builds a new instance
 * of the class for each test, which gives each one its own world, disposed afterwards. Frames last
 * 1/64 s, so a clip of 0.25 s ends on its sixteenth frame. The recorder and the clip library are
 * reached through their world and share nothing with another world.
 */
using Kolvy.Engine.Audio;
using Kolvy.Engine.Tweening;

namespace Kolvy.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private AudioRecorder Recorder => AudioRecorder.For(_world);

    private AudioSource MakeSource(string name = "music") => new GameObject(_world, name).AddComponent<AudioSource>();

    [Fact]
    public void Playing_records_the_clip_source_volume_and_time_and_a_clip_ends_by_itself()
    {
        // Moves the clock off zero, so the recorded frame 3 and time 3 / 64 s can be told from
        // defaults.
        _world.RunFrames(3);
        var source = MakeSource();
        source.Clip = new AudioClip("theme", 0.25f);
        source.Volume = 0.3f;

        source.Play();

        Assert.True(source.IsPlaying);
        var played = Assert.Single(Recorder.Played);
        Assert.Equal(new AudioEvent(AudioEventKind.Play, "music", "theme", 0.3f, false, false, 3, 3 / 64.0), played);
        // One frame short of the 16 that make up 0.25 s.
        _world.RunFrames(15);
        Assert.True(source.IsPlaying);
        Assert.Equal(15f / 64f, source.Time, 5);
        _world.Step();
        Assert.False(source.IsPlaying);
        // A clip that runs out is recorded as End, while stopping or disabling the source is
        // recorded as Stop.
        Assert.Equal(AudioEventKind.End, Recorder.Events[^1].Kind);
    }

    [Fact]
    public void A_looping_clip_plays_on_until_stopped()
    {
        var source = MakeSource();
        source.Clip = new AudioClip("battle", 0.25f);
        source.Loop = true;
        source.Play();

        _world.RunFor(2);
        Assert.True(source.IsPlaying);
        source.Stop();
        // The second call finds nothing playing and adds no event.
        source.Stop();

        Assert.Equal([AudioEventKind.Play, AudioEventKind.Stop], Recorder.Events.Select(e => e.Kind));
        Assert.True(Recorder.Events[0].Loop);
    }

    [Fact]
    public void One_shots_overlap_at_the_source_volume_times_their_scale_and_muted_ones_are_silent()
    {
        var source = MakeSource("fx");
        var swing = new AudioClip("swing", 0.3f);
        source.Volume = 0.5f;

        source.PlayOneShot(swing, 0.5f);
        source.PlayOneShot(swing);
        source.Mute = true;
        source.PlayOneShot(swing);

        Assert.Equal(3, Recorder.CountOf("swing"));
        // Source volume times scale: 0.5 x 0.5 = 0.25, then 0.5 x 1. The muted shot keeps its
        // volume of 0.5 in the record and differs only in being inaudible.
        Assert.Equal([0.25f, 0.5f, 0.5f], Recorder.Played.Select(e => e.Volume));
        Assert.Equal([true, true, false], Recorder.Played.Select(e => e.IsAudible));
        // One-shots do not count as the source's own playback.
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void An_inactive_source_refuses_to_play_and_disabling_a_source_stops_it()
    {
        var source = MakeSource();
        source.Clip = new AudioClip("theme", 10f);
        source.GameObject.SetActive(false);
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.True(_world.Log.Contains(LogLevel.Warning, "cannot play"));

        source.GameObject.SetActive(true);
        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        Assert.Equal(AudioEventKind.Stop, Recorder.Events[^1].Kind);
    }

    [Fact]
    public void A_volume_fade_on_unscaled_time_runs_while_the_game_is_frozen()
    {
        var source = MakeSource();
        _world.Time.TimeScale = 0f;
        source.TweenVolume(0f, 0.5f).SetUnscaled();
        // Muting is separate from volume, so the fade still reaches 0 and leaves the flag alone.
        source.Mute = true;
        _world.RunFor(0.5);
        Assert.Equal(0f, source.Volume);
        Assert.True(source.Mute);
    }

    [Fact]
    public void Clips_are_found_by_name_per_world()
    {
        using var other = new World();
        var library = AudioClipLibrary.For(_world);
        library.Add("coin", 0.4f);
        library.Add(new AudioClip("coin", 0.6f));

        // Adding a second clip under the same name replaces the first.
        Assert.Equal(0.6f, library.Find("coin")!.Length);
        Assert.True(library.TryGet("coin", out _));
        Assert.Null(library.Find("gem"));
        Assert.Null(AudioClipLibrary.For(other).Find("coin"));
        Assert.Empty(AudioRecorder.For(other).Events);
    }
}
