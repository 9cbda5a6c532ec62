namespace Engine.Scene.Templates;

/// <summary>A template or scene file that cannot be read: bad JSON, an unknown component or field, a bad value.</summary>
public sealed class TemplateException(string message, Exception? inner = null) : FormatException(message, inner);
