/*
 * Adds and removes cells at either end of the snapping content. Each change resizes the content to
 * the new cell count; changes at the front also move cellIndex and the content by one cell, so the
 * cell in view stays put.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;

namespace Shell.Ui;

public partial class UIScrollSnap
{
    private Node? FirstElement() => Elements().FirstOrDefault();
    private Node? LastElement() => Elements().LastOrDefault();

    /// <summary>
    /// Copied to an array so callers can reparent elements without disturbing the enumeration.
    /// </summary>
    private IEnumerable<Node> Elements() =>
        content is null ? [] : content.node.children.Where(c => !c.isDestroyed && c.GetComponent<LayoutElement>() is not null).ToArray();

    public void PushLayoutElement(Node element)
    {
        if (content is null) return;
        element.SetParent(content.node);
        Resize(LayoutElementCount());
        LayoutRebuilder.MarkLayoutForRebuild(content);
    }

    public void UnshiftLayoutElement(Node element)
    {
        if (content is null) return;
        // Cell 2 at -200 becomes cell 3 at -300 when cells are 100 wide.
        cellIndex++;
        element.SetParent(content.node);
        element.SetAsFirstSibling();
        Resize(LayoutElementCount());
        Shift(-cellSize.X);
        LayoutRebuilder.MarkLayoutForRebuild(content);
    }

    public void PopLayoutElement()
    {
        if (LastElement() is not { } last) return;
        // Read before the removal, which lowers the highest index.
        var wasHighest = cellIndex == HighestIndex();
        var count = LayoutElementCount();
        last.SetParent(null);
        Node.Destroy(last);
        Resize(count - 1);
        if (wasHighest) cellIndex--;
    }

    public void ShiftLayoutElement()
    {
        if (FirstElement() is not { } first) return;
        var count = LayoutElementCount();
        first.SetParent(null);
        Node.Destroy(first);
        Resize(count - 1);
        cellIndex--;
        Shift(cellSize.X);
    }
}
