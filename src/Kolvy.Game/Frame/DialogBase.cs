using Kolvy.Engine;
using Kolvy.Engine.Tweening;

namespace Kolvy.Game.Frame;

/// <summary>A full-screen dialog: registers under its id, opens with a pop and closes with a shrink.</summary>
public class DialogBase : Behaviour, DialogInterface
{
    public const float AnimationSeconds = 0.1f;

    public Transform? transform_ui;
    public DialogEnum.DialogId dialog_id;
    public int id;
    public bool is_enabled;
    public bool is_registed;

    protected override void OnCreated()
    {
        if (!is_registed)
        {
            DialogExtension.RegisterDialog((int)dialog_id, this);
            is_registed = true;
        }
        Init();
    }

    protected override void OnDestroyed()
    {
        // Only the dialog that holds the id gives it up; a duplicate never got it.
        var manager = Dialog.InstanceAwake();
        if (manager is not null && manager.dialogs.TryGetValue((int)dialog_id, out var holder) && ReferenceEquals(holder, this))
            DialogExtension.UnRegisterDialog((int)dialog_id);
        is_registed = false;
    }

    public virtual int GetId() => id;

    public virtual int GetDialogId() => (int)dialog_id;

    public virtual bool IsEnabled() => is_enabled;

    public virtual void Init() => id = InstanceId;

    public virtual void Enable()
    {
        if (transform_ui is null) return;
        // A close still shrinking must not undo this opening.
        World.Tweens.Kill(transform_ui);
        transform_ui.GameObject.SetActive(true);
        is_enabled = true;
        transform_ui.TweenScale(1f, AnimationSeconds).SetEase(Ease.OutBack);
    }

    public virtual void Disable()
    {
        if (transform_ui is null) return;
        var root = transform_ui;
        World.Tweens.Kill(root);
        root.TweenScale(0f, AnimationSeconds).SetEase(Ease.InBack).OnComplete(() =>
        {
            root.GameObject.SetActive(false);
            is_enabled = false;
        });
    }
}
