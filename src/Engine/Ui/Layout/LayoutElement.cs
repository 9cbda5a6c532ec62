using Engine.Scene;
using Engine.Scene.Templates;

namespace Engine.Ui;

/// <summary>Overrides the layout sizes of its node (any value below 0 says nothing), or takes it out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    [TemplateField]
    public bool ignoreLayout { get; set; }
    [TemplateField]
    public float minWidth { get; set; } = -1;
    [TemplateField]
    public float minHeight { get; set; } = -1;
    [TemplateField]
    public float preferredWidth { get; set; } = -1;
    [TemplateField]
    public float preferredHeight { get; set; } = -1;
    [TemplateField]
    public float flexibleWidth { get; set; } = -1;
    [TemplateField]
    public float flexibleHeight { get; set; } = -1;
    [TemplateField]
    public int layoutPriority { get; set; } = 1;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}
