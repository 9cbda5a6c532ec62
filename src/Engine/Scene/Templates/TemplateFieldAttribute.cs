namespace Engine.Scene.Templates;

/// <summary>
/// Puts a property, or a non-public field, of a component into its template. Public fields are in
/// templates already unless marked <see cref="NonSerializedAttribute"/>; properties only with this mark,
/// since many are views of other state.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class TemplateFieldAttribute : Attribute
{
}
