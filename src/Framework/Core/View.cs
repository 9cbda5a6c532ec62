using Engine.Scene;

namespace Framework;

/// <summary>Component base of views; its message handler does nothing.</summary>
public class View : Component, IView
{
    public virtual void OnMessage(IMessage message) { }
}
