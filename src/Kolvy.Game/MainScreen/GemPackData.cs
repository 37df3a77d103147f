namespace Kolvy.Game.MainScreen;

/// <summary>The watch-a-video gem pack's data: its name and the gems one video gives.</summary>
public sealed class GemPackData
{
    public string description = "";
    public int value;
}
