/*
 * Drives the game's dialogs through DialogExtension and checks the flags, scale and visibility
 * that follow. A test usually spawns a Dialog manager, registers dialogs with MakeDialog, opens
 * one by id and lets frames run, because opening and closing are animated. The manager remembers
 * the dialog opened last, and many cases turn on that memory: what is closed, what is closed twice
 * and what must stay open. The last tests follow the analytics event sent for an opening.
 */
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Game.Frame;
using Kolvy.Game.Tests.Harness;
using Kolvy.Services.Analytics;

namespace Kolvy.Game.Tests.Frame;

public sealed class DialogTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so worlds, dialogs and
    /// registrations do not carry over.
    /// </summary>
    private readonly GameHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Builds a closed dialog: its visible root is a child object, inactive and at scale zero,
    /// while the object with the component stays active. The dialog counts as registered when this
    /// returns, even without a manager.
    /// </summary>
    private DialogBase MakeDialog(DialogEnum.DialogId id, string name = "dialog") => _h.Build(() =>
    {
        var go = new GameObject(_h.World, name);
        var root = new GameObject(_h.World, name + "-ui", go.Transform);
        root.Transform.LocalScale = Vector3.Zero;
        root.SetActive(false);
        var d = go.AddComponent<DialogBase>();
        d.dialog_id = id;
        d.transform_ui = root.Transform;
        return d;
    });

    /// <summary>
    /// Looks at the root object itself, which stays active until a shrink has ended; is_enabled is
    /// the dialog's own flag.
    /// </summary>
    private static bool Shown(DialogBase d) => d.transform_ui!.GameObject.ActiveSelf;

    private void Open(DialogEnum.DialogId id) => _h.Do(() => DialogExtension.EnableDialog(id));

    [Fact]
    public void Opening_another_dialog_closes_the_open_one_and_both_animations_run_at_once()
    {
        var manager = _h.Spawn<Dialog>("dialogs");
        var shop = MakeDialog(DialogEnum.DialogId.Shop, "shop");
        var gears = MakeDialog(DialogEnum.DialogId.Gears, "gears");
        Open(DialogEnum.DialogId.Shop);
        _h.RunFor(0.2);
        Assert.True(shop.is_enabled);
        Assert.Equal(1f, shop.transform_ui!.LocalScale.X, 3);

        Open(DialogEnum.DialogId.Gears);
        Assert.True(_h.Do(() => Dialog.IsEnabled));
        Assert.Same(gears, manager.dialog_base);
        // Time for one animation plus a frame. If the new dialog waited for the old one to shrink,
        // it would not have reached full scale by now.
        _h.Step(_h.Frames(0.1) + 1);
        Assert.False(Shown(shop));
        Assert.False(shop.is_enabled);
        Assert.True(gears.is_enabled);
        Assert.Equal(1f, gears.transform_ui!.LocalScale.X, 3);
        Assert.True(_h.Do(() => DialogExtension.IsDialogEnabled(DialogEnum.DialogId.Gears)));
        Assert.False(_h.Do(() => DialogExtension.IsDialogEnabled(DialogEnum.DialogId.Shop)));
    }

    [Fact]
    public void The_first_dialog_created_under_an_id_is_the_one_that_opens_and_keeps_it_after_the_other_goes()
    {
        _h.Spawn<Dialog>("dialogs");
        var first = MakeDialog(DialogEnum.DialogId.Skills, "first");
        var second = MakeDialog(DialogEnum.DialogId.Skills, "second");
        Open(DialogEnum.DialogId.Skills);
        Assert.True(first.is_enabled);
        Assert.False(second.is_enabled);

        // Removing the second dialog must not take the id away from the first, which registered
        // it.
        _h.Do(() => second.GameObject.Destroy());
        _h.Step();
        Open(DialogEnum.DialogId.Skills);
        Assert.True(_h.Do(() => Dialog.IsEnabled));
    }

    [Fact]
    public void RefreshDialog_without_an_earlier_dialog_only_clears_the_flag()
    {
        _h.Spawn<Dialog>("dialogs");
        MakeDialog(DialogEnum.DialogId.Shop);
        // The flag is set by hand and no dialog was opened, so RefreshDialog has nothing to close
        // and only the flag can change.
        _h.Do(() => Dialog.IsEnabled = true);
        _h.Do(DialogExtension.RefreshDialog);
        Assert.False(_h.Do(() => Dialog.IsEnabled));
    }

    [Fact]
    public void RefreshDialog_closes_the_dialog_opened_last()
    {
        _h.Spawn<Dialog>("dialogs");
        var shop = MakeDialog(DialogEnum.DialogId.Shop);
        Open(DialogEnum.DialogId.Shop);
        _h.RunFor(0.2);
        _h.Do(DialogExtension.RefreshDialog);
        _h.RunFor(0.2);
        Assert.False(Shown(shop));
        Assert.False(_h.Do(() => Dialog.IsEnabled));
    }

    [Fact]
    public void A_dialog_closed_by_its_own_button_is_closed_again_when_the_next_one_opens()
    {
        var manager = _h.Spawn<Dialog>("dialogs");
        var shop = MakeDialog(DialogEnum.DialogId.Shop);
        MakeDialog(DialogEnum.DialogId.Boost);
        Open(DialogEnum.DialogId.Shop);
        _h.RunFor(0.2);
        _h.Do(() => DialogExtension.DisableDialog(DialogEnum.DialogId.Shop));
        _h.RunFor(0.2);
        // Closing by id does not clear the manager's memory, so the next opening treats the shop
        // as the previous dialog and closes it once more.
        Assert.Same(shop, manager.dialog_base);
        Open(DialogEnum.DialogId.Boost);
        Assert.Single(_h.World.Tweens.TweensOf(shop.transform_ui!)); // its shrink plays again
        _h.RunFor(0.2);
        Assert.False(Shown(shop));
    }

    [Fact]
    public void Opening_the_open_dialog_does_not_close_it()
    {
        _h.Spawn<Dialog>("dialogs");
        var shop = MakeDialog(DialogEnum.DialogId.Shop);
        Open(DialogEnum.DialogId.Shop);
        _h.RunFor(0.2);
        // The remembered dialog and the one to open are the same here; closing the previous one
        // without comparing them would shut the shop again.
        Open(DialogEnum.DialogId.Shop);
        _h.RunFor(0.2);
        Assert.True(shop.is_enabled);
        Assert.Equal(1f, shop.transform_ui!.LocalScale.X, 3);
    }

    /// <summary>
    /// Each gap is shorter than the 0.1 s a shrink gets in the first test, so the dialog is
    /// reopened while its closing animation still runs.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.05)]
    [InlineData(0.09)]
    public void Opening_right_after_closing_is_not_undone_by_the_running_shrink(double gap)
    {
        _h.Spawn<Dialog>("dialogs");
        var shop = MakeDialog(DialogEnum.DialogId.Shop);
        Open(DialogEnum.DialogId.Shop);
        _h.RunFor(0.2);
        _h.Do(() => DialogExtension.DisableDialog(DialogEnum.DialogId.Shop));
        _h.RunFor(gap);
        Open(DialogEnum.DialogId.Shop);
        // Long enough for a leftover shrink to end; had it survived the reopening, it would have
        // hidden the dialog by now.
        _h.RunFor(0.5);
        Assert.True(Shown(shop));
        Assert.True(shop.is_enabled);
        Assert.Equal(1f, shop.transform_ui!.LocalScale.X, 3);
    }

    [Fact]
    public void An_unregistered_id_opens_nothing_and_leaves_the_flag_false()
    {
        _h.Spawn<Dialog>("dialogs");
        Open(DialogEnum.DialogId.MergeReward);
        Assert.False(_h.Do(() => Dialog.IsEnabled));
    }

    [Fact]
    public void Without_a_manager_the_fronts_do_nothing()
    {
        var shop = MakeDialog(DialogEnum.DialogId.Shop);
        // Registration works without a manager, so the missing manager alone is what keeps the
        // dialog closed.
        Assert.True(shop.is_registed);
        Open(DialogEnum.DialogId.Shop);
        _h.Do(() => DialogExtension.DisableDialog(DialogEnum.DialogId.Shop));
        _h.Do(DialogExtension.RefreshDialog);
        Assert.False(shop.is_enabled);
        Assert.False(_h.Do(() => DialogExtension.IsDialogEnabled(DialogEnum.DialogId.Shop)));
    }

    [Fact]
    public void Init_stores_the_instance_id()
    {
        var shop = MakeDialog(DialogEnum.DialogId.Shop);
        Assert.Equal(shop.InstanceId, shop.GetId());
        Assert.Equal(1, shop.GetDialogId());
    }

    /// <summary>
    /// Stands in for the start-up component. Openings are reported only while one exists in the
    /// world and its flag is true.
    /// </summary>
    private sealed class Gate : Behaviour, IAnalyticsGate
    {
        public bool isFirebaseInitialized { get; set; }
    }

    private sealed class Sender : IAnalyticsSender
    {
        public readonly List<string> Events = new();
        public void LogEvent(string name, string parameterName, string parameterValue) =>
            Events.Add($"{name}/{parameterName}={parameterValue}");
    }

    [Fact]
    public void Each_opening_is_reported_once_the_cloud_services_are_initialised()
    {
        var sender = new Sender();
        _h.World.Services.Set<IAnalyticsSender>(sender);
        _h.Spawn<Dialog>("dialogs");
        MakeDialog(DialogEnum.DialogId.Shop);
        Open(DialogEnum.DialogId.Shop); // no start-up component yet
        var gate = _h.Spawn<Gate>("startup");
        Open(DialogEnum.DialogId.Shop); // not initialised
        gate.isFirebaseInitialized = true;
        Open(DialogEnum.DialogId.Shop);
        Open(DialogEnum.DialogId.CharInfor); // unregistered, still reported
        // Four openings give two events: those before the gate opened are dropped, not sent later.
        // The unregistered id is reported because the report does not depend on a dialog being
        // found.
        Assert.Equal(["enable_dialog/enable_dialog=Shop", "enable_dialog/enable_dialog=CharInfor"], sender.Events);
    }

    [Fact]
    public void Without_a_sender_of_its_own_an_opening_reaches_the_device_analytics()
    {
        var analytics = new RecordingAnalytics();
        // Only the general analytics service is set, with no IAnalyticsSender, so the event has to
        // take the default way.
        _h.World.Services.Set<IAnalytics>(analytics);
        _h.Spawn<Gate>("startup", g => g.isFirebaseInitialized = true);
        _h.Spawn<Dialog>("dialogs");
        MakeDialog(DialogEnum.DialogId.Setting);
        Open(DialogEnum.DialogId.Setting);
        Assert.Equal([new AnalyticsEvent("enable_dialog", "enable_dialog", "Setting")], analytics.Events);
    }
}
