using Kolvy.Game.Data;
using Kolvy.Game.Inventory;

namespace Kolvy.Game.Adventure;

/// <summary>
/// The facts of a player's record that a fighter's stats are built from: equipped levels, owned skills,
/// owned heroes, the current hero and the helmets bought. Read at every set-up and recompute.
/// </summary>
public interface IStatOwner
{
    /// <summary>The level worn in the slot of the kind; 0 when the slot is empty.</summary>
    int GetEquippedLevel(TabInventoryId kind);

    int GetSkillCount();

    /// <summary>The owned skill at the index; none past the end.</summary>
    PlayerSupportData? GetSkill(int index);

    /// <summary>The owned value of a skill; 0 when not owned.</summary>
    float GetSkillValue(int abilityId);

    bool OwnsHero(int heroId);

    int CurrentHeroId { get; }

    /// <summary>Helmets bought; none when the list is absent.</summary>
    int? HelmetCount { get; }
}

/// <summary>The live player's record (<see cref="UserDataSecure.Instance"/>), read at each call.</summary>
public sealed class RecordStatOwner : IStatOwner
{
    private static UserDataSecure? Record => UserDataSecure.Instance;

    public int GetEquippedLevel(TabInventoryId kind)
    {
        var record = Record;
        if (record is null) return 0;
        return kind switch
        {
            TabInventoryId.Weapons => record.weapon_equipment_char_level,
            TabInventoryId.Armor => record.armor_equipment_char_level,
            TabInventoryId.Shield => record.shield_equipment_char_level,
            TabInventoryId.Trinket => record.trinket_equipment_char_level,
            _ => 0,
        };
    }

    public int GetSkillCount() => Record?.GetSizeHeroSkill() ?? 0;

    public PlayerSupportData? GetSkill(int index) => Record?.GetSkill(index);

    public float GetSkillValue(int abilityId) => Record?.GetValueSkill(abilityId) ?? 0f;

    public bool OwnsHero(int heroId) => Record?.heroesBoughts?.Contains(heroId) ?? false;

    public int CurrentHeroId => Record?.last_id_char_played ?? 1;

    public int? HelmetCount => Record?.helmetsBoughts?.Count;
}
