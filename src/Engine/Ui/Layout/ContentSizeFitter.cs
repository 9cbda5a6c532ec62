/*
 * Resizes a node's own rect to the size its layout elements ask for. A changed mode or enabling
 * marks the rect for rebuild; the layout pass then calls the two SetLayout methods, and Fit
 * handles one axis at a time.
 */
using Engine.Scene;
using Engine.Scene.Templates;

namespace Engine.Ui;

/// <summary>Sizes its own rect on each axis to the node's min or preferred layout size.</summary>
public class ContentSizeFitter : Component, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    private FitMode _horizontalFit, _verticalFit;

    [TemplateField]
    public FitMode horizontalFit { get => _horizontalFit; set { _horizontalFit = value; SetDirty(); } }
    [TemplateField]
    public FitMode verticalFit { get => _verticalFit; set { _verticalFit = value; SetDirty(); } }

    public RectTransform rectTransform => node.transform as RectTransform ?? node.AddComponent<RectTransform>();

    public void SetLayoutHorizontal() => Fit(0, horizontalFit);
    public void SetLayoutVertical() => Fit(1, verticalFit);

    /// <summary>Lays the node out again now.</summary>
    public void SetDirty()
    {
        // Also reached from the property setters, so it must tolerate a destroyed component or an
        // inactive node; OnEnable marks the rect when the component is enabled again.
        if (isDestroyed || !node.activeInHierarchy) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected internal override void Awake()
    {
        if (node.transform is not RectTransform) node.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => SetDirty();

    private void Fit(int axis, FitMode mode)
    {
        // Leaves the rect as it is, so switching back to Unconstrained keeps the last fitted size.
        if (mode == FitMode.Unconstrained) return;
        var rt = rectTransform;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((Axis)axis, size);
    }
}
