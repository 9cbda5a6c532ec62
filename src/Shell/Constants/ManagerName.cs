/*
 * Keys for the facade's managers: StartUpCommand adds a manager under one of these and later
 * lookups must pass the same one to find it.
 */
namespace Shell.Constants;

/// <summary>The names the framework's managers are kept under.</summary>
public static class ManagerName
{
    /// <summary>
    /// Taken from the framework's constant so that both sides agree.
    /// </summary>
    public const string Lua = Framework.Util.LuaManagerName;
    public const string Game = "GameManager";
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string VeyResource = "VeyResourceManager";
}
