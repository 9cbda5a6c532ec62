namespace Engine.Ui;

/// <summary>Something that tells layout groups and fitters how big it wants to be.</summary>
public interface ILayoutElement
{
    /// <summary>Computes the horizontal sizes; called children first.</summary>
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    /// <summary>Share of the spare width; 0 takes none. A negative value says nothing.</summary>
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Among the elements of one node, the highest priority that says something wins.</summary>
    int layoutPriority { get; }
}

/// <summary>Something that sets rect sizes and positions; called parents first.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rect.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>Element that layout groups skip.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
