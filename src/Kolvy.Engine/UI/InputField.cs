namespace Kolvy.Engine.UI;

/// <summary>
/// An editable text. At most one field of a world has the input focus; typing goes to it.
/// </summary>
public sealed class InputField : Selectable
{
    private static readonly WorldLocal<InputField?> Focused = new();
    private string _text = "";
    private int _limit;

    /// <summary>Raised with the new text whenever it changes, except through <see cref="SetTextWithoutNotify"/>.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when editing ends (submit or loss of focus).</summary>
    public event Action<string>? EditEnded;

    /// <summary>Raised when the field takes the focus.</summary>
    public event Action? FocusTaken;

    /// <summary>The label that shows the text, if any; kept in step with it.</summary>
    public TextLabel? TextComponent { get; set; }

    /// <summary>Largest number of characters; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set { _limit = Math.Max(0, value); Text = _text; }
    }

    public string Text
    {
        get => _text;
        set
        {
            var t = Limit(value);
            if (t == _text) return;
            SetTextWithoutNotify(t);
            Notify(ValueChanged, t, "value-changed");
        }
    }

    public void SetTextWithoutNotify(string text)
    {
        _text = Limit(text);
        if (TextComponent is { IsAlive: true } label) label.Text = _text;
    }

    public bool IsFocused => IsAlive && Focused.Get(World) == this;

    /// <summary>Gives the field the input focus; the field that had it ends its edit.</summary>
    public bool Focus()
    {
        if (!AcceptsInput) return false;
        var previous = Focused.Get(World);
        if (previous == this) return true;
        previous?.EndEdit();
        Focused.Set(World, this);
        Notify(() => FocusTaken?.Invoke(), "focus");
        return true;
    }

    /// <summary>The player types characters: focuses the field and appends up to the limit.</summary>
    public bool Type(string characters)
    {
        if (!Focus()) return false;
        Text = _text + characters;
        return true;
    }

    /// <summary>The player deletes the last character.</summary>
    public bool Backspace()
    {
        if (!Focus()) return false;
        if (_text.Length > 0) Text = _text[..^1];
        return true;
    }

    /// <summary>Ends the edit: loses the focus and raises <see cref="EditEnded"/>; nothing when not focused.</summary>
    public void EndEdit()
    {
        if (!IsFocused) return;
        Focused.Set(World, null);
        Notify(EditEnded, _text, "end-edit");
    }

    protected internal override void OnDisabled()
    {
        if (IsFocused) Focused.Set(World, null);
    }

    private string Limit(string? text)
    {
        text ??= "";
        return _limit > 0 && text.Length > _limit ? text[.._limit] : text;
    }
}
