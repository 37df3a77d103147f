/*
 * Checks the message overlay: short toasts, the boss warning, the item information panel and the
 * texts chosen for a full inventory or an unpaid price. Each test gets a new world with the
 * overlay already built, sends requests through the static MessageExtension calls and runs the
 * clock with RunFor. Results are read from the overlay's own labels, active flags and panel
 * scales. The timed checks sit just before and just after the expected moment, so a changed
 * duration makes them fail.
 */
using Kolvy.Engine;
using Kolvy.Engine.Rendering;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.Scenes;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Frame;

public sealed class UIMessageTests : IDisposable
{
    private readonly GameHarness _h = new();
    private readonly UIMessage _m;

    public UIMessageTests() => _m = _h.Build(() => FrameObjects.MessageOverlay(_h.World));

    public void Dispose() => _h.Dispose();

    private bool ToastShown => _m.transform_ui_message!.GameObject.ActiveSelf;

    private void Toast(string text) => _h.Do(() => MessageExtension.DisplayMessage(text));

    /// <summary>
    /// The fixed arguments appear on the panel as level 7, def 3, damage 10 to 14 and hp 40. Only
    /// the id and the block chance vary between tests.
    /// </summary>
    private void OpenInfo(string id = "item-1", float block = 0.05f) =>
        _h.Do(() => MessageExtension.DisplayMessage(new Sprite("sword"), id, 7, "+5% damage", block, 3, 10, 14, 40));

    [Fact]
    public void A_toast_shows_for_two_point_two_seconds_in_all()
    {
        Toast("hello");
        Assert.True(ToastShown);
        Assert.Equal("hello", _m.text_message!.Text);
        _h.RunFor(0.1);
        Assert.Equal(1f, _m.panel_message!.LocalScale.X, 3);
        // Total time is now 2.15 s, just short of the 2.2 s at which the toast hides; the next
        // step reaches 2.25 s.
        _h.RunFor(2.05);
        Assert.True(ToastShown);
        _h.RunFor(0.1);
        Assert.False(ToastShown);
    }

    [Fact]
    public void A_second_toast_replaces_the_text_and_holds_its_own_full_time()
    {
        Toast("first");
        _h.RunFor(1);
        // Sent at 1 s, so it is due to hide at 3.2 s. The checks fall at 2.5 s, 3.15 s and 3.25 s,
        // and the hide of the first toast, due at 2.2 s, must have been dropped.
        Toast("second");
        Assert.Equal("second", _m.text_message!.Text);
        _h.RunFor(1.5); // the first toast's hide would have run here
        Assert.True(ToastShown);
        _h.RunFor(0.65);
        Assert.True(ToastShown);
        _h.RunFor(0.1);
        Assert.False(ToastShown);
    }

    [Fact]
    public void The_boss_warning_has_the_toast_timing()
    {
        _h.Do(MessageExtension.EnableWarningBoss);
        Assert.True(_m.transform_warning_boss!.GameObject.ActiveSelf);
        _h.RunFor(2.15);
        Assert.True(_m.transform_warning_boss.GameObject.ActiveSelf);
        _h.RunFor(0.1);
        Assert.False(_m.transform_warning_boss.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0.05f, "5%")]
    [InlineData(0.125f, "12.5%")]
    [InlineData(0.3f, "30%")]
    [InlineData(0f, "0%")]
    [InlineData(1f, "100%")]
    public void Block_chance_shows_as_a_percentage_in_its_shortest_form(float block, string text)
    {
        OpenInfo(block: block);
        Assert.Equal(text, _m.text_block_change!.Text);
    }

    [Fact]
    public void The_information_panel_shows_the_item_and_reads_open_only_once_its_pop_is_done()
    {
        OpenInfo();
        Assert.Equal(["7", "10 - 14", "3", "40", "+5% damage"],
            new[] { _m.text_level!.Text, _m.text_damage!.Text, _m.text_def!.Text, _m.text_hp!.Text, _m.text_ability_message!.Text });
        Assert.Equal("sword", _m.icon_item!.Sprite!.Name);
        Assert.Equal("item-1", _m.itemID);
        Assert.True(_m.transform_ui_information!.GameObject.ActiveSelf);
        // The object is active at once, but the panel counts as open only after its pop of about
        // 0.1 s, so the two flags differ until then.
        Assert.False(_h.Do(MessageExtension.IsEnabledInformationEquipment));
        _h.RunFor(0.11);
        Assert.True(_h.Do(MessageExtension.IsEnabledInformationEquipment));
    }

    [Fact]
    public void Opening_while_open_does_nothing_and_a_second_opening_during_the_pop_replaces_the_item()
    {
        OpenInfo("one");
        _h.RunFor(0.05);
        OpenInfo("two");
        Assert.Equal("two", _m.itemID);
        // The second opening sets the scale back to 0 and starts the pop over.
        Assert.Equal(0f, _m.panel_information!.LocalScale.X);
        // 0.12 s have passed since the first opening but only 0.07 s since the second, so the
        // panel would already read open had the first pop carried on.
        _h.RunFor(0.07);
        Assert.False(_h.Do(MessageExtension.IsEnabledInformationEquipment)); // the pop restarted
        _h.RunFor(0.05);
        Assert.True(_h.Do(MessageExtension.IsEnabledInformationEquipment));
        // The panel is now fully open, so this request is ignored and the item stays "two".
        OpenInfo("three");
        Assert.Equal("two", _m.itemID);
    }

    /// <summary>
    /// The three delays close the panel before any frame has run, in the middle of the pop, and
    /// when it is fully open. The wait afterwards would reveal a leftover pop that still marks the
    /// panel as open.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.05)]
    [InlineData(0.2)]
    public void CloseMessage_closes_the_panel_also_during_its_pop(double after)
    {
        OpenInfo();
        _h.RunFor(after);
        _h.Do(MessageExtension.CloseMessage);
        _h.RunFor(0.3);
        Assert.False(_m.transform_ui_information!.GameObject.ActiveSelf);
        Assert.False(_h.Do(MessageExtension.IsEnabledInformationEquipment));
    }

    /// <summary>
    /// Records the ids it is asked to delete. No test links it to the overlay, so it has to be
    /// found through IEquipmentDeletion.
    /// </summary>
    private sealed class Grid : Behaviour, IEquipmentDeletion
    {
        public readonly List<string> Deleted = new();
        public void deleteEquipment(string itemID) => Deleted.Add(itemID);
    }

    [Fact]
    public void The_delete_button_closes_the_panel_then_asks_the_grid_to_delete_the_item()
    {
        var grid = _h.Spawn<Grid>("grid");
        OpenInfo("abc");
        _h.RunFor(0.2);
        // No frame runs before the checks, so both the closing and the delete request must happen
        // within this call. The id comes from the last opening.
        _h.Do(_m.deleteEquipment);
        Assert.False(_m.transform_ui_information!.GameObject.ActiveSelf);
        Assert.Equal(["abc"], grid.Deleted);
    }

    [Theory]
    [InlineData(TabInventoryId.Weapons, "Your weapon inventory is full")]
    [InlineData(TabInventoryId.Armor, "Your armor inventory is full")]
    [InlineData(TabInventoryId.Shield, "Your shield inventory is full")]
    [InlineData(TabInventoryId.Trinket, "Your trinket inventory is full")]
    [InlineData(TabInventoryId.None, "Unknown")]
    [InlineData((TabInventoryId)9, "Unknown")]
    public void Full_inventory_toast(TabInventoryId id, string text)
    {
        // The full-inventory call also sets a flag on the tutorial, so one has to exist here. The
        // flag is expected for the "Unknown" cases too.
        var tutorial = _h.Spawn<Kolvy.Game.MainScreen.Tutorial>("tutorial");
        _h.Do(() => MessageExtension.MessageFullInventory(id));
        Assert.Equal(text, _m.text_message!.Text);
        Assert.True(tutorial._IsTutoGearUI);
    }

    [Theory]
    [InlineData(Currency.CurrencyId.Coins, "Not enough coins")]
    [InlineData(Currency.CurrencyId.Gems, "Not enough gems")]
    [InlineData(Currency.CurrencyId.Ads, "No video is available right now")]
    [InlineData(Currency.CurrencyId.Free, "Unknown")]
    public void Price_not_paid_toast(Currency.CurrencyId id, string text)
    {
        _h.Do(() => MessageExtension.MessageNotCurrency(id));
        Assert.Equal(text, _m.text_message!.Text);
    }

    [Fact]
    public void Without_a_message_manager_every_front_call_is_a_no_op()
    {
        // A second world is needed because the constructor has already put an overlay in _h.
        using var bare = new GameHarness();
        bare.Do(() =>
        {
            MessageExtension.DisplayMessage("x");
            MessageExtension.EnableWarningBoss();
            MessageExtension.DisplayMessage(null, "id", 1, "", 0f, 0, 0, 0, 0);
            MessageExtension.CloseMessage();
            MessageExtension.MessageFullInventory(TabInventoryId.Weapons);
            MessageExtension.MessageNotCurrency(Currency.CurrencyId.Gems);
            Assert.False(MessageExtension.IsEnabledInformationEquipment());
        });
    }
}
