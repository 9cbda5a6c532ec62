namespace Framework;

/// <summary>Receives the notifications it was registered for with <see cref="Facade.RegisterMessage"/>.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
