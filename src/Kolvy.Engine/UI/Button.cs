namespace Kolvy.Engine.UI;

/// <summary>A button: click handlers run when it is clicked while active and interactable.</summary>
public sealed class Button : Selectable
{
    private readonly List<Action> _handlers = new();

    public int ClickHandlerCount => _handlers.Count;

    public void AddClickHandler(Action handler) => _handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    /// <summary>Removes one registration of the handler.</summary>
    public bool RemoveClickHandler(Action handler) => _handlers.Remove(handler);

    public void ClearClickHandlers() => _handlers.Clear();

    /// <summary>
    /// A press by the player (or a test, or the bot). Ignored unless the button is active in
    /// hierarchy, enabled and interactable; true when the handlers ran.
    /// </summary>
    public bool Click()
    {
        if (!AcceptsInput) return false;
        // Handlers added or removed by a handler take effect at the next click.
        using var handlers = Snapshot<Action>.Of(_handlers);
        foreach (var h in handlers.Items) Notify(h, "click");
        return true;
    }
}
