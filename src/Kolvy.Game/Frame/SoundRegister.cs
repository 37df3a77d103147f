using Kolvy.Engine;
using Kolvy.Engine.Audio;

namespace Kolvy.Game.Frame;

/// <summary>Hands a scene's clips to the sound manager under their ids while it is enabled.</summary>
public sealed class SoundRegister : Behaviour
{
    public SoundProperties[] soundItems = [];
    public MusicProperties[] musicItems = [];
    public bool IsAutomaticClear;

    public sealed class SoundProperties
    {
        public AudioEnums.SoundId SoundId;
        public AudioClip? AudioClip;
    }

    public sealed class MusicProperties
    {
        public AudioEnums.MusicId MusicId;
        public AudioClip? AudioClip;
    }

    protected override void OnEnabled()
    {
        // Every enable adds the clips; without automatic clear they pile up and weigh more in the pick.
        if (SoundManager.InstanceAwake() is null) return;
        SoundManagerExtension.RegisterClips(this, add: true);
    }

    protected override void OnDisabled()
    {
        if (!IsAutomaticClear || SoundManager.InstanceAwake() is null) return;
        SoundManagerExtension.RegisterClips(this, add: false);
    }
}
