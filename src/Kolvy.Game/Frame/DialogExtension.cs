namespace Kolvy.Game.Frame;

/// <summary>How other modules open and close dialogs; every call does nothing without a dialog manager.</summary>
public static class DialogExtension
{
    public static void EnableDialog(DialogEnum.DialogId id)
    {
        var manager = Dialog.Instance;
        if (manager is null) return;
        GameAnalytics.LogEvent("enable_dialog", "enable_dialog", id.ToString());
        manager.EnableDialog((int)id);
    }

    public static void DisableDialog(DialogEnum.DialogId id) => Dialog.Instance?.DisableDialog((int)id);

    /// <summary>Closes the dialog opened last.</summary>
    public static void RefreshDialog() => Dialog.Instance?.DisableLastDialog(0);

    public static bool IsDialogEnabled(DialogEnum.DialogId id) => Dialog.Instance?.IsDialogEnabled((int)id) ?? false;

    public static void RegisterDialog(int id, DialogInterface dialog) => Dialog.InstanceAwake()?.RegisterDialog(id, dialog);

    public static void UnRegisterDialog(int id) => Dialog.InstanceAwake()?.UnRegisterDialog(id);
}
