using Kolvy.Engine.Tweening;

namespace Kolvy.Engine.UI;

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A line or block of text on the user interface.</summary>
public sealed class TextLabel : Graphic
{
    private readonly object _writerKey = new();
    private string _text = "";
    private Tween? _writer;

    public TextLabel() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    /// <summary>When true, markup tags in the text style it; when false the text is shown exactly as written.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>How many characters are shown, the rest laid out but invisible; -1 shows all.</summary>
    public int VisibleCharacters { get; set; } = -1;

    /// <summary>True while a typewriter effect writes into the label.</summary>
    public bool IsTyping => _writer is { IsAlive: true };

    /// <summary>
    /// Writes the text one character per interval (game time), the rest laid out but invisible,
    /// replacing any typing running on this label; calls back once the whole text shows.
    /// </summary>
    public Tween TypeText(string text, float interval, Action? onDone = null)
    {
        StopTyping();
        Text = text;
        VisibleCharacters = 0;
        var n = Text.Length;
        _writer = World.Tweens
            .To(0f, n, n * Math.Max(0f, interval), v => VisibleCharacters = Math.Min(n, (int)(v + 1e-3f)), _writerKey)
            .SetEase(Ease.Linear)
            .SetLink(this)
            .OnComplete(() =>
            {
                VisibleCharacters = -1;
                onDone?.Invoke();
            });
        return _writer;
    }

    /// <summary>Stops the typing where it is, without its callback.</summary>
    public void StopTyping()
    {
        _writer?.Kill();
        _writer = null;
    }

    /// <summary>The part of the text a player sees.</summary>
    public string VisibleText =>
        VisibleCharacters < 0 || VisibleCharacters >= _text.Length ? _text : _text[..VisibleCharacters];

    public override string ToString() => $"TextLabel({(IsAlive ? Name : "?")}: \"{_text}\")";
}
