using Kolvy.Game.Data;
using Kolvy.Game.MainScreen;

namespace Kolvy.Cli;

/// <summary>The tutorials a record holds as completed, by name, in the order they were first recorded.</summary>
public static class TutorialSummary
{
    public static IReadOnlyList<string> Completed(UserDataSecure record) =>
        record.tutorial_data.Where(t => t.state).Select(t => ((TutorialEnums.TutorialId)t.id).ToString()).ToList();
}
