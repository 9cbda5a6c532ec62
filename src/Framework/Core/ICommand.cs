namespace Framework;

/// <summary>Run by the facade, one new instance per notification it is registered under.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}
