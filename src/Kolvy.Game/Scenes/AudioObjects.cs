using Kolvy.Engine;
using Kolvy.Engine.Audio;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Scenes;

/// <summary>Scene data of the sound manager and the clip registers each scene carries.</summary>
public static class AudioObjects
{
    /// <summary>The persistent sound manager with its two sources; made once, in the start-up scene.</summary>
    public static SoundManager Manager(World world)
    {
        var go = new GameObject(world, "SoundManager");
        var manager = go.AddComponent<SoundManager>();
        manager._IsPersistent = true;
        manager._SoundAudioSource = new GameObject(world, "SoundAudioSource", go.Transform).AddComponent<AudioSource>();
        manager._MusicAudioSource = new GameObject(world, "MusicAudioSource", go.Transform).AddComponent<AudioSource>();
        return manager;
    }

    /// <summary>The effects every scene plays (buttons, rewards, counters).</summary>
    public static AudioEnums.SoundId[] CommonSounds =>
    [
        AudioEnums.SoundId.Fx_Touch_Button, AudioEnums.SoundId.Fx_Purchase_Coin_Completed,
        AudioEnums.SoundId.Fx_Coin, AudioEnums.SoundId.Fx_Diamond,
    ];

    /// <summary>The main scene's effects: the common ones, the inventory's and the fight's.</summary>
    public static AudioEnums.SoundId[] MainSounds =>
    [
        .. CommonSounds,
        AudioEnums.SoundId.Fx_UnBox, AudioEnums.SoundId.Fx_Sword_Woosh, AudioEnums.SoundId.Fx_Hit_Body,
        AudioEnums.SoundId.Fx_Dead, AudioEnums.SoundId.Fx_Wear_Equipment, AudioEnums.SoundId.Fx_Craft_item,
        AudioEnums.SoundId.Fx_Merge, AudioEnums.SoundId.Fx_Notice_Boss, AudioEnums.SoundId.Fx_Monster_Attack,
        AudioEnums.SoundId.FX_Victory,
    ];

    /// <summary>Each world's main and boss tracks.</summary>
    public static AudioEnums.MusicId[] WorldMusic =>
    [
        AudioEnums.MusicId.Background, AudioEnums.MusicId.Boss,
        AudioEnums.MusicId.World2Main, AudioEnums.MusicId.World2Boss,
        AudioEnums.MusicId.World3Main, AudioEnums.MusicId.World3Boss,
        AudioEnums.MusicId.World4Main, AudioEnums.MusicId.World4Boss,
        AudioEnums.MusicId.World5Main, AudioEnums.MusicId.World5Boss,
    ];

    /// <summary>A register handing the scene's clips to the manager while the scene lives.</summary>
    public static SoundRegister Register(World world, Transform? parent, AudioEnums.SoundId[] sounds, AudioEnums.MusicId[] music)
    {
        var go = new GameObject(world, "SoundRegister", parent);
        var register = go.AddComponent<SoundRegister>();
        register.IsAutomaticClear = true;
        register.soundItems = sounds
            .Select(id => new SoundRegister.SoundProperties { SoundId = id, AudioClip = Clip(world, id.ToString()) })
            .ToArray();
        register.musicItems = music
            .Select(id => new SoundRegister.MusicProperties { MusicId = id, AudioClip = Clip(world, id.ToString(), 120f) })
            .ToArray();
        return register;
    }

    // One named clip per id, shared by every scene that registers it.
    private static AudioClip Clip(World world, string id, float length = 1f)
    {
        var name = "audio/" + id.ToLowerInvariant();
        var library = AudioClipLibrary.For(world);
        return library.Find(name) ?? library.Add(name, length);
    }
}
