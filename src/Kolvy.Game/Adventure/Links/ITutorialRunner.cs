namespace Kolvy.Game.Adventure.Links;

/// <summary>The guided tutorials as the fight sees them; the tutorial manager implements it.</summary>
public interface ITutorialRunner
{
    /// <summary>A tutorial is running.</summary>
    bool runningTutorial { get; }

    /// <summary>Fact reported to the running tutorial: the boss was called or the level restarted.</summary>
    bool IsTouchedBossIcon { get; set; }

    /// <summary>Starts the tutorial of that id (a tutorial id value).</summary>
    void ExecuteTutorial(int id);
}
