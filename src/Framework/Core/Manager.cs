using Engine.Scene;

namespace Framework;

/// <summary>
/// Component base of the framework's managers, with access to the facade and so to the other managers.
/// Its start and per-frame hooks do nothing; derived managers override what they need.
/// </summary>
public abstract class Manager : Component, IManager
{
    protected static Facade facade => Facade.Instance;

    protected static T? GetManager<T>(string name) where T : Manager => Facade.Instance.GetManager<T>(name);
}
