using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Inventory;

/// <summary>An item node of the grid: shows one owned record (not owned by the node) with its kind's level row.</summary>
public abstract class INode : Behaviour
{
    public static readonly Color DurabilityFullColor = Rgb(77, 148, 137);
    public static readonly Color DurabilityLowColor = Rgb(217, 60, 63);
    public static readonly Color DurabilityWornColor = Rgb(217, 147, 60);

    // Scene data.
    public SpriteRenderer? icon;
    public TextLabel? levelLabel;
    public TextLabel? durability;
    public Slider? DurabilitySlider;
    public Image? ColourImage;

    // Run time.
    public int index;
    public Vector2 position;
    public Transform? transform;
    public int level;
    public bool is_busy;
    public EquipementUserDataDetail? equipment;

    /// <summary>The item kind the node shows.</summary>
    public abstract TabInventoryId Kind { get; }

    /// <summary>The pool the node's kind is kept in: the kind + 2.</summary>
    public PoolEnums.PoolGlobalId PoolId => (PoolEnums.PoolGlobalId)((int)Kind + 2);

    protected override void OnCreated() => index = GameObject.InstanceId;

    public virtual void Init(int level, EquipementUserDataDetail? record)
    {
        // A node first used while inactive has not had its creation hook yet.
        if (index == 0) index = GameObject.InstanceId;
        transform = Transform;
        this.level = level;
        record ??= new EquipementUserDataDetail(level);
        equipment = record;
        DrawDurability(record, DurabilitySlider, durability, ColourImage);
    }

    public virtual int GetMinDamage() => 0;
    public virtual int GetMaxDamage() => 0;
    public virtual int GetHp() => 0;
    public virtual float GetBlockChange() => 0f;
    public virtual int GetDef() => 0;
    public virtual Ability[]? GetAbility() => null;
    public virtual void TouchBusy() { }

    /// <summary>Files the node back into its pool and destroys every free node of its kind.</summary>
    public virtual void ReturnToPools()
    {
        PoolGlobalExtension.SetPool(PoolId, Transform);
        PoolGlobalExtension.RemovePoolKeyExtension(PoolId, true);
    }

    public EquipementUserDataDetail? getEquipmentData() => equipment;
    public string getEquipmentID() => equipment?.id ?? "";
    public void SetPosition(Vector2 p) => position = p;
    public Vector2 GetPosition() => position;
    public void SetRendererPosition(Vector2 p) => Transform.Position = new Vector3(p.X, p.Y, 0f);
    public void SetBusy(bool b) => is_busy = b;
    public bool IsBusy() => is_busy;
    public int GetIndex() => index;
    public int GetLevel() => level;
    public void SetLevel(int l) => level = l;
    public Sprite? GetIcon() => icon?.Sprite;

    public void SetIcon(Sprite? sprite)
    {
        if (icon is not null) icon.Sprite = sprite;
    }

    public void SetLevelLabel(string text)
    {
        if (levelLabel is not null) levelLabel.Text = text;
    }

    /// <summary>The pop-in of a new node.</summary>
    public void FxInit() => Helper.FxPutNode(Transform, null);

    /// <summary>Picture and level label of a kind's node.</summary>
    protected void DrawLevel(Sprite? sprite)
    {
        SetIcon(sprite);
        SetLevelLabel(AppLanguages.Text_lvl_short_point + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A durability bar, its fill colour and its text, drawn from a record (none: empty).</summary>
    public static void DrawDurability(EquipementUserDataDetail? record, Slider? slider, TextLabel? text, Image? fill)
    {
        var max = record?.durabilityMax ?? 0;
        var current = record?.durabilityCurrent ?? 0;
        if (slider is not null)
        {
            slider.MinValue = 0f;
            slider.MaxValue = max;
            slider.Value = current;
        }
        if (fill is not null) fill.Color = DurabilityColor(current, max, slider?.Value ?? current);
        if (text is not null)
            text.Text = current <= 0 ? "" : $"{current.ToString(System.Globalization.CultureInfo.InvariantCulture)}/{max.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
    }

    public static Color DurabilityColor(int current, int max, float barValue) =>
        current == max ? DurabilityFullColor : barValue <= 1f ? DurabilityLowColor : DurabilityWornColor;

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
