using Kolvy.Engine.Rendering;

namespace Kolvy.Game.Data;

/// <summary>An icon table: a sprite per id.</summary>
public class SkillImage
{
    public SkillIcon[] skill_icons = Array.Empty<SkillIcon>();

    public class SkillIcon
    {
        public int id;
        public Sprite? icon;
    }

    /// <summary>The icon of the first row with the id; none when no row has it.</summary>
    public Sprite? GetIcon(int id) => skill_icons.FirstOrDefault(r => r.id == id)?.icon;
}
