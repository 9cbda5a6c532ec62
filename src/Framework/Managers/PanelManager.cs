using Engine.Assets.Resources;
using Engine.Scene;
using Engine.Scene.Templates;

namespace Framework;

/// <summary>
/// Opens panels by name from node templates: the panel "Login" is the template "Panels/LoginPanel" of the
/// built-in resources, instantiated once as the node "LoginPanel" under the panel parent.
/// </summary>
public sealed class PanelManager : Manager
{
    public const string TemplateFolder = "Panels/";

    /// <summary>The node panels open under; the root node "UI" when none is set.</summary>
    public Node? parent { get; set; }

    /// <summary>The open panel of that name, or a new one from its template; null (logged) when there is no template.</summary>
    public Node? CreatePanel(string name, Action<Node>? onCreated = null)
    {
        var panelName = name + "Panel";
        var under = parent is { isDestroyed: false } p ? p : Node.Find("UI", includeInactive: true);
        if (under?.FindChild(panelName) is { } open) return open;
        var template = BuiltInResources.Load<NodeTemplate>(TemplateFolder + panelName);
        if (template is null)
        {
            Util.LogError("PanelManager: no panel template " + TemplateFolder + panelName);
            return null;
        }
        var panel = template.Instantiate(under);
        panel.name = panelName;
        onCreated?.Invoke(panel);
        return panel;
    }

    public void ClosePanel(string name)
    {
        var under = parent is { isDestroyed: false } p ? p : Node.Find("UI", includeInactive: true);
        if (under?.FindChild(name + "Panel") is { } open) Node.Destroy(open);
    }
}
