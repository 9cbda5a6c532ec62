using Engine.Scene;

namespace Framework;

/// <summary>
/// Component base of the framework's managers. Its start and per-frame hooks do nothing; derived managers
/// override what they need.
/// </summary>
public abstract class Manager : Component
{
}
