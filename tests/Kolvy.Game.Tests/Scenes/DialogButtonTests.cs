using Kolvy.Game.Frame;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Scenes;

/// <summary>The dialogs of the real main scene open through their buttons.</summary>
public sealed class DialogButtonTests
{
    /// <summary>
    /// One row per dialog of the scene data: the path of the button that opens it and its id. A dialog added to
    /// the scene adds its row here, e.g. ("Main/MainScreenHud/UITop/ShopButton", DialogEnum.DialogId.Shop).
    /// </summary>
    public static readonly List<(string Button, DialogEnum.DialogId Dialog)> Buttons =
    [
        ("Main/MainScreenHud/UITop/ShopButton", DialogEnum.DialogId.Shop),
        ("Main/MainScreenHud/UITop/CoinsButton", DialogEnum.DialogId.Shop),
        ("Main/MainScreenHud/UITop/GemsButton", DialogEnum.DialogId.Shop),
        ("Main/MainScreenHud/SettingsButton", DialogEnum.DialogId.Setting),
        ("Main/HeroScreens/HeroScreenButtons/SkillsButton", DialogEnum.DialogId.Skills),
        ("Main/HeroScreens/HeroScreenButtons/BoostButton", DialogEnum.DialogId.Boost),
        ("Main/MainScreenHud/HeroButton", DialogEnum.DialogId.CharInfor),
        ("InventoryRoot/UIBottom/GearsButton", DialogEnum.DialogId.Gears),
    ];

    /// <summary>Dialogs that no button opens: the game opens them on an event (a new best level), tested there.</summary>
    public static readonly DialogEnum.DialogId[] OpenedByTheGame = [DialogEnum.DialogId.MergeReward];

    public static TheoryData<string, DialogEnum.DialogId> Rows()
    {
        var rows = new TheoryData<string, DialogEnum.DialogId>();
        foreach (var (button, dialog) in Buttons) rows.Add(button, dialog);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_button_opens_its_dialog(string button, DialogEnum.DialogId dialog)
    {
        using var boot = new MainSceneBoot();
        Assert.False(boot.IsDialogEnabled(dialog));
        Assert.True(boot.Click(button), "the button takes the click");
        Assert.True(boot.IsDialogEnabled(dialog), $"{button} opens {dialog}");
    }

    [Fact]
    public void Every_dialog_of_the_main_scene_has_a_row()
    {
        using var boot = new MainSceneBoot();
        Assert.Equal(Buttons.Select(b => b.Dialog).Concat(OpenedByTheGame).Distinct().Order(), boot.RegisteredDialogs().Order());
    }

    [Fact]
    public void The_booted_main_scene_opens_a_dialog_through_the_top_bar_and_closes_the_one_before()
    {
        using var boot = new MainSceneBoot();
        Assert.NotNull(boot.Do(() => Dialog.Instance));
        Assert.True(boot.Click("Main/MainScreenHud/SettingsButton"));
        Assert.True(boot.IsDialogEnabled(DialogEnum.DialogId.Setting));

        Assert.True(boot.Click("Main/MainScreenHud/UITop/ShopButton"));
        Assert.True(boot.IsDialogEnabled(DialogEnum.DialogId.Shop));
        Assert.True(boot.Find("Main/Shop/ShopUI")!.ActiveSelf);
        Assert.False(boot.IsDialogEnabled(DialogEnum.DialogId.Setting));
        Assert.False(boot.Find("Main/Settings/SettingsUI")!.ActiveSelf);
    }
}
