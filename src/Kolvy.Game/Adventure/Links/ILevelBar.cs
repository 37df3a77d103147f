namespace Kolvy.Game.Adventure.Links;

/// <summary>The main screen's level bar and boss notice, as the fight loop drives them; the level bar implements it.</summary>
public interface ILevelBar
{
    void UpdateLevel(int level);
    void UpdateProcess(int value, int max_value, bool is_use_animation);
    void EnableNoticeBoss();
    void DisableNoticeBoss();
}
