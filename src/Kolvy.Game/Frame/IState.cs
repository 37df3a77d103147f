namespace Kolvy.Game.Frame;

/// <summary>One state of a <see cref="StateMachine{T}"/>; every operation does nothing in the base.</summary>
public class IState<T>
{
    public StateMachine<T>? machine;
    public T? param;

    protected virtual void OnInit() { }
    public virtual void Start() { }
    public virtual void UpdateState() { }
    public virtual void LateUpdate() { }
    public virtual void End() { }

    public void SetMachineAndParam(StateMachine<T> machine, T param)
    {
        this.machine = machine;
        this.param = param;
        OnInit();
    }
}
