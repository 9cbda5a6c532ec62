namespace Shell.Lua;

/// <summary>The kinds of build; <see cref="LuaHelper.GetVersion"/> names the kind of this one.</summary>
public enum EBuildKind
{
    Debug = 0,
    QA = 1,
    Release = 2,
    ReleaseTest = 3,
}
