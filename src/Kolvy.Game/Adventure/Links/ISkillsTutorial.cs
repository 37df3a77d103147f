using Kolvy.Engine;

namespace Kolvy.Game.Adventure.Links;

/// <summary>The facts the skills dialog reports to the running tutorial, and the anchor it publishes.</summary>
public interface ISkillsTutorial
{
    bool IsClosedSkills { set; }
    bool IsLevelupSkills { set; }

    /// <summary>The buy button the skills tutorial points at.</summary>
    Transform? skillsCTA { set; }
}
