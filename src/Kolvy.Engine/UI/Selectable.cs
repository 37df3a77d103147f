namespace Kolvy.Engine.UI;

/// <summary>A widget the player can use: it takes input only while active, enabled and interactable.</summary>
public abstract class Selectable : Behaviour
{
    /// <summary>The widget's own switch; groups above it can also forbid input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the widget (its background), if any.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Own switch and every canvas group above allow input.</summary>
    public bool IsInteractable => Interactable && IsAlive && CanvasGroup.AllowsInteraction(GameObject);

    /// <summary>True when player input is honoured now.</summary>
    public bool AcceptsInput => IsActiveAndEnabled && IsInteractable;

    /// <summary>Calls a listener; a throwing one is logged and the others still run.</summary>
    private protected void Notify(Action call, string what)
    {
        try { call(); }
        catch (Exception ex) { LogFailure(what, ex); }
    }

    private protected void Notify<T>(Action<T>? handlers, T value, string what)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(value); }
            catch (Exception ex) { LogFailure(what, ex); }
        }
    }

    private void LogFailure(string what, Exception ex) =>
        World.Log.Error($"{what} listener of {GetType().Name} on '{Name}': {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
}
