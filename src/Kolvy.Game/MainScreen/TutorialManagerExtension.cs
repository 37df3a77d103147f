using Kolvy.Game.Data;

namespace Kolvy.Game.MainScreen;

/// <summary>How other modules start and test the guided tutorials.</summary>
public static class TutorialManagerExtension
{
    /// <summary>Starts a tutorial on the main scene's runner; nothing happens in a scene without one.</summary>
    public static void ExecuteTutorial(TutorialEnums.TutorialId id) => Tutorial.InstanceAwake()?.ExecuteTutorial(id);

    /// <summary>True when the record holds the tutorial as completed; needs no runner.</summary>
    public static bool IsTutorialCompleted(TutorialEnums.TutorialId id) =>
        UserDataSecure.Instance?.IsTutorialCompleted((int)id) ?? false;
}
