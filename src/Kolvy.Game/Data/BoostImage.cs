using Kolvy.Engine.Rendering;

namespace Kolvy.Game.Data;

/// <summary>An icon table: a sprite per id.</summary>
public class BoostImage
{
    public BoostImageProperty[] boost_image = Array.Empty<BoostImageProperty>();

    public class BoostImageProperty
    {
        public int id;
        public Sprite? icon;
    }

    /// <summary>The icon of the first row with the id; none when no row has it.</summary>
    public Sprite? GetIcon(int id) => boost_image.FirstOrDefault(r => r.id == id)?.icon;
}
