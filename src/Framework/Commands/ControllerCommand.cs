namespace Framework;

/// <summary>Base of controller commands; does nothing by itself.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message) { }
}
