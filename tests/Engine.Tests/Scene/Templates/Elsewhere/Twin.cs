using Engine.Scene;

namespace Engine.Tests.Scene.Templates.Elsewhere;

/// <summary>Shares its short name with <see cref="Templates.Twin"/>, to make that name ambiguous.</summary>
public sealed class Twin : Component
{
}
