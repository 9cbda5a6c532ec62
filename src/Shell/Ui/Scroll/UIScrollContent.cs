/*
 * Prepares and drives the recycling grid. Awake finds the scroll view and template and reads the
 * layout direction from the content's anchors; Initialize works out how many cells are needed and
 * creates hidden slots. Reset or Refresh then fills them, and scrolling refills only the slots
 * whose cell changed. Callbacks should be set before the call that triggers them, since nothing is
 * replayed later.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Scene.Templates;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Shell.Ui;

/// <summary>
/// A recycling grid on a scroll view's content: a fixed set of slots cloned from the child "ScrollItem" is
/// moved as the content scrolls, and the scripts fill each slot with the data item that lands in it.
/// </summary>
public partial class UIScrollContent : Component
{
    public int maxCount;
    public Vector2 spacing;
    public Vector2 border;
    public bool autoFit;

    [NonSerialized] public Action<RectTransform[]>? onInitialize;
    /// <summary>(data index, slot index) → whether the slot shows; false hides it and the rest of the pass.</summary>
    [NonSerialized] public Func<int, int, bool>? onItemChange;
    [NonSerialized] public Action<int>? onRootChange;

    private ScrollRect? _scroll;
    private RectTransform? _template;
    private UIScrollOnCenter? _onCenter;
    private bool horizontal, vertical;
    private int horizontalCount = 1, verticalCount = 1;
    /// <summary>
    /// Slot 0 is the template itself; the others are its clones.
    /// </summary>
    [NonSerialized] public readonly List<RectTransform> scrollItems = new();
    private Vector2 itemStartPosition;
    /// <summary>
    /// The cell and item at the root of the last pass; scrolling within the same cell does no work.
    /// </summary>
    private int rootVerticalIndex = int.MinValue, rootHorizontalIndex = int.MinValue, rootDataIndex;
    private int reversX = 1, reversY = 1;
    /// <summary>
    /// Lowest cell and data index allowed: 0, or no lower bound when movement is unrestricted,
    /// where indices can be negative.
    /// </summary>
    private int checkMin;
    private Engine.Assets.Textures.Rect defaultRect;

    public RectTransform rectTransform => (RectTransform)transform;
    public int slotCount => scrollItems.Count;
    public int firstDataIndex => rootDataIndex;

    protected override void Awake()
    {
        _scroll = GetComponentInParent<ScrollRect>(includeInactive: true);
        if (_scroll is not null) defaultRect = _scroll.viewRect.rect;
        _template = node.FindChild("ScrollItem")?.transform as RectTransform;
        _onCenter = GetComponentInParent<UIScrollOnCenter>(includeInactive: true);
        var content = rectTransform;
        if (_template is not null)
        {
            // Slots share the content's anchors, so their positions are measured from the edge the
            // layout starts at.
            _template.anchorMin = content.anchorMin;
            _template.anchorMax = content.anchorMax;
        }
        // Content anchored at 1 on an axis is filled towards lower coordinates, so steps along
        // that axis are negated.
        reversX = content.anchorMin.X == 1 ? -1 : 1;
        reversY = content.anchorMin.Y == 1 ? -1 : 1;
        checkMin = _scroll?.movementType == ScrollRect.MovementType.Unrestricted ? int.MinValue : 0;
    }

    /// <summary>Creates the slots for <paramref name="count"/> items, all hidden: filling starts with <see cref="Reset(int)"/>.</summary>
    public void Initialize(int count)
    {
        for (var n = node; n is not null; n = n.parent)
        {
            if (!n.activeSelf) n.SetActive(true);
        }
        maxCount = UiLimits.Count("maxCount", count, UiLimits.MaxItems);
        // Both are set by Awake; without them only the count is stored and no slots are made.
        if (_scroll is null || _template is null) return;
        // Written as a negated comparison so that NaN is rejected too; later steps divide by both
        // values.
        if (!(spacing.X > 0) || !(spacing.Y > 0)) throw new ArgumentOutOfRangeException(nameof(spacing), spacing, "spacing must be positive on both axes, not " + spacing);
        _onCenter ??= GetComponentInParent<UIScrollOnCenter>(includeInactive: true);
        // Centre of the first cell: border.X 10 and spacing.X 100 give X 60 when reversX is 1.
        itemStartPosition = new Vector2((border.X + spacing.X * 0.5f) * reversX, border.Y + spacing.Y * 0.5f * reversY);
        _scroll.content = rectTransform;
        horizontal = _scroll.horizontal;
        vertical = _scroll.vertical;
        if (!horizontal && !vertical) horizontal = true;
        // Removing first keeps a repeated Initialize from subscribing twice.
        _scroll.onValueChanged.RemoveListener(OnScrolled);
        _scroll.onValueChanged.AddListener(OnScrolled);
        var view = _scroll.viewRect.rect;
        horizontalCount = Cells(view.width / spacing.X, horizontal);
        verticalCount = Cells(view.height / spacing.Y, vertical);
        if ((long)horizontalCount * verticalCount > UiLimits.MaxSlots)
            throw new ArgumentOutOfRangeException(nameof(spacing), spacing, $"spacing {spacing} would need more than {UiLimits.MaxSlots} slots");
        // Slots from an earlier call are kept, and only the missing ones are cloned.
        if (scrollItems.Count == 0) scrollItems.Add(_template);
        while (scrollItems.Count < horizontalCount * verticalCount) scrollItems.Add(Clone(_template));
        // Scripts receive the slots before any item callback, so they can bind their widgets
        // first.
        onInitialize?.Invoke(scrollItems.ToArray());
        UpdateContent(true, 0);
        Reposition(reset: true, initialize: true);
    }

    /// <summary>Cells across the view; held below the slot limit before it becomes an integer, so a tiny spacing cannot wrap it round.</summary>
    private static int Cells(float fit, bool scrolls)
    {
        // The scrolling axis gets two spare cells for those partly in view at the edges: a fit of
        // 3.5 gives 6 cells, but 3 on a fixed axis. The minimum of 1 keeps later divisions by the
        // counts valid, and a non-finite fit ends above the slot limit, so Initialize throws.
        var cells = scrolls ? Math.Ceiling(fit) + 2 : Math.Floor(fit);
        return (int)Math.Clamp(double.IsFinite(cells) ? cells : UiLimits.MaxSlots + 1, 1, UiLimits.MaxSlots + 1);
    }

    private static RectTransform Clone(RectTransform template)
    {
        var copy = (RectTransform)NodeTemplate.Clone(template.node, template.node.parent).transform;
        copy.anchorMin = template.anchorMin;
        copy.anchorMax = template.anchorMax;
        copy.localPosition = template.localPosition;
        copy.localScale = template.localScale;
        copy.localRotation = template.localRotation;
        return copy;
    }

    public void Reset(int count) => Reset(count, 0);

    public void Reset(int count, int dataIndex)
    {
        maxCount = UiLimits.Count("maxCount", count, UiLimits.MaxItems);
        // The offset must be set first, because Reposition derives the root cell from it; page
        // snapping comes last and starts from the same item.
        UpdateContent(true, dataIndex);
        Reposition(reset: true, initialize: false);
        _onCenter?.Initialize(maxCount, dataIndex);
    }

    /// <summary>
    /// Asks for every slot's data again at the current scroll offset.
    /// </summary>
    public void Refresh() => Reposition(reset: true, initialize: false);

    public void Refresh(int count)
    {
        maxCount = UiLimits.Count("maxCount", count, UiLimits.MaxItems);
        // Resizes without scrolling; the index 0 is not used when reset is false.
        UpdateContent(false, 0);
        Reposition(reset: true, initialize: false);
    }

    public void AddOnValueChange(Action<Vector2> listener) => _scroll?.onValueChanged.AddListener(listener);

    private void OnScrolled(Vector2 _) => Reposition(reset: false, initialize: false);
}
