using Engine.Assets.Bundles;
using Engine.Assets.Resources;
using Engine.Scene;
using Engine.Scene.Templates;

namespace Shell.Host;

/// <summary>The start-up scene, a built-in resource: the loading screen, the notice panel, and the start-up driver.</summary>
public static class StartupScene
{
    public const string ResourcePath = "StartupScene";

    /// <summary>Makes the shell's components known to templates and loads the scene; null (logged) when it is missing or broken.</summary>
    public static Scene? Load()
    {
        ComponentRegistry.RegisterAssembly(typeof(StartupScene).Assembly);
        var text = BuiltInResources.Load<TextAsset>(ResourcePath);
        if (text is null)
        {
            Engine.Logging.Log.Error("The start-up scene is missing from the built-in resources : " + ResourcePath);
            return null;
        }
        try
        {
            return SceneTemplate.Parse(text.text, ResourcePath, (path, type) => BuiltInResources.Load(path, type)).Load();
        }
        catch (TemplateException e)
        {
            Engine.Logging.Log.Error(e.Message);
            return null;
        }
    }
}
