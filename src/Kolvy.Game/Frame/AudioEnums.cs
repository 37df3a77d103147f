/*
 * Numbers sound effects and music tracks in two separate lists that overlap, so a bare integer
 * means nothing without its enum: 2 is Fx_UnBox as a sound but Boss as music.
 */
namespace Kolvy.Game.Frame;

/// <summary>Sound-effect and music ids.</summary>
public static class AudioEnums
{
    /// <summary>
    /// Each value is written out, so inserting a name in the middle does not shift the numbers
    /// after it.
    /// </summary>
    public enum SoundId
    {
        None = 0,
        Fx_Touch_Button = 1,
        Fx_UnBox = 2,
        Fx_Purchase_Coin_Completed = 3,
        Fx_Sword_Woosh = 4,
        Fx_Hit_Body = 5,
        Fx_Dead = 6,
        Fx_Wear_Equipment = 7,
        Fx_Craft_item = 8,
        Fx_Merge = 9,
        Fx_Coin = 10,
        Fx_Diamond = 11,
        Fx_Notice_Boss = 12,
        Fx_Monster_Attack = 13,
        FX_Victory = 14,
        FX_PVPVictory = 15,
        FX_PVPLoose = 16,
    }

    public enum MusicId
    {
        None = 0,
        Background = 1,
        Boss = 2,
        PVPUI = 3,
        PVPBattlePrepare = 4,
        PVPBattle = 5,
        World2Main = 6,
        World2Boss = 7,
        World3Main = 8,
        World3Boss = 9,
        World4Main = 10,
        World4Boss = 11,
        World5Main = 12,
        World5Boss = 13,
        OnBoarding = 14,
    }
}
