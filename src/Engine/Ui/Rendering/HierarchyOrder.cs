using Engine.Scene;

namespace Engine.Ui;

/// <summary>Compares two nodes by where they come in a depth-first walk of the scene.</summary>
internal static class HierarchyOrder
{
    public static int Compare(Node a, Node b)
    {
        if (a == b) return 0;
        var da = Depth(a);
        var db = Depth(b);
        // an ancestor comes before its descendants
        while (da > db) { a = a.parent!; da--; if (a == b) return 1; }
        while (db > da) { b = b.parent!; db--; if (a == b) return -1; }
        while (a.parent != b.parent)
        {
            a = a.parent!;
            b = b.parent!;
        }
        return a.GetSiblingIndex().CompareTo(b.GetSiblingIndex());
    }

    private static int Depth(Node n)
    {
        var d = 0;
        for (; n.parent is not null; n = n.parent) d++;
        return d;
    }
}
