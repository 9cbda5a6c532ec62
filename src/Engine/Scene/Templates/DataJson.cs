using System.Text.Json;

namespace Engine.Scene.Templates;

/// <summary>
/// Plain data objects (the data assets of bundles) from JSON: an object of the type's stored members, with
/// the same value forms as templates, asset references included. Raises <see cref="TemplateException"/>.
/// </summary>
public static class DataJson
{
    public static object Read(string json, Type type, string source, AssetResolver? resolveAsset = null)
    {
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new TemplateException($"{source}: {type.Name} cannot be made from data (no parameterless constructor)");
        using var document = NodeTemplate.ParseDocument(json, source);
        var context = new Context(source, resolveAsset);
        var fields = ValueCodec.ReadMembers(document.RootElement, type, context, $"{source}: {type.Name}");
        return TemplateBuilder.Materialize(new DataValue(type, fields.ToArray()))!;
    }

    private sealed class Context(string source, AssetResolver? resolver) : IValueReadContext
    {
        public int NodeAt(string path) => -1;
        public int ComponentOf(int node, Type type) => -1;

        public object? ResolveAsset(string path, Type type)
        {
            var found = resolver?.Invoke(path, type);
            if (found is null) Logging.Log.Error($"{source}: asset \"{path}\" ({type.Name}) not found; the field stays empty");
            return found;
        }
    }
}
