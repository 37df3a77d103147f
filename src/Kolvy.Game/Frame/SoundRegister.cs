using Kolvy.Engine;
using Kolvy.Engine.Audio;

namespace Kolvy.Game.Frame;

/// <summary>Hands a scene's clips to the sound manager under their ids while it is enabled.</summary>
public sealed class SoundRegister : Behaviour
{
    public SoundProperties[] soundItems = [];
    public MusicProperties[] musicItems = [];
    public bool IsAutomaticClear;

    // Without automatic clear the clips stay from the first enable on; a later enable adds nothing.
    private bool _registered;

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
        if (_registered || SoundManager.InstanceAwake() is null) return;
        SoundManagerExtension.RegisterClips(this, add: true);
        _registered = true;
    }

    protected override void OnDisabled()
    {
        if (!IsAutomaticClear || !_registered || SoundManager.InstanceAwake() is null) return;
        SoundManagerExtension.RegisterClips(this, add: false);
        _registered = false;
    }
}
