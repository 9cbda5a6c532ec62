using Engine.Scene;
using Engine.Scene.Templates;

namespace Engine.Ui;

/// <summary>
/// Settings for a whole subtree: its alpha multiplies every graphic's below, and whether the elements are
/// interactable and block raycasts. <see cref="ignoreParentGroups"/> stops the groups above from counting.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1;

    [TemplateField]
    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0, 1); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    /// <summary>The alpha, interactable and raycast flags that hold for <paramref name="node"/> from every enabled group at or above it.</summary>
    public static (float alpha, bool interactable, bool blocksRaycasts) Resolve(Node node)
    {
        float alpha = 1;
        bool interactable = true, blocks = true;
        for (var n = node; n is not null; n = n.parent)
        {
            var group = n.GetComponent<CanvasGroup>();
            if (group is null || !group.enabled) continue;
            alpha *= group.alpha;
            interactable &= group.interactable;
            blocks &= group.blocksRaycasts;
            if (group.ignoreParentGroups) break;
        }
        return (alpha, interactable, blocks);
    }
}
