using Kolvy.Engine;

namespace Kolvy.Game.Frame;

/// <summary>Keeps the scene's dialogs by id and opens one at a time.</summary>
public sealed class Dialog : Singleton<Dialog>
{
    private static readonly WorldLocal<bool> s_isEnabled = new(() => false);

    public readonly Dictionary<int, DialogInterface> dialogs = new();

    /// <summary>The dialog opened last; kept after it is closed.</summary>
    public DialogInterface? dialog_base;

    /// <summary>True from a successful opening until the next closing through the manager.</summary>
    public static bool IsEnabled
    {
        get => World.Current is { } w && s_isEnabled.Get(w);
        set
        {
            if (World.Current is { } w) s_isEnabled.Set(w, value);
        }
    }

    /// <summary>The first dialog registered under an id keeps it.</summary>
    public void RegisterDialog(int id, DialogInterface dialog) => dialogs.TryAdd(id, dialog);

    public void UnRegisterDialog(int id) => dialogs.Remove(id);

    public void EnableDialog(int id)
    {
        IsEnabled = false;
        DisableLastDialog(id);
        if (!dialogs.TryGetValue(id, out var dialog)) return;
        dialog_base = dialog;
        dialog.Enable();
        IsEnabled = true;
    }

    /// <summary>Closes the dialog opened last unless it is the one being opened (id 0 closes it in any case).</summary>
    public void DisableLastDialog(int id)
    {
        if (dialog_base is not null && (id == 0 || dialog_base.GetDialogId() != id)) dialog_base.Disable();
        IsEnabled = false;
    }

    public void DisableDialog(int id)
    {
        if (dialogs.TryGetValue(id, out var dialog)) dialog.Disable();
        IsEnabled = false;
    }

    public bool IsDialogEnabled(int id) => dialogs.TryGetValue(id, out var dialog) && dialog.IsEnabled();
}
