/*
 * Splits a horizontal list into pages one column wide and eases the content to the chosen page.
 * UIScrollContent.Reset calls Initialize, which derives the page count from the rows that fit and
 * selects the page of the given item. SetCurrentPage records the target and updates the markers,
 * then Update moves the content there over several frames. A drag suspends that motion, and its
 * end picks a new page through PageAt.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.Scene.Templates;
using Engine.Ui;
using Engine.Ui.Events;
using Engine.Ui.Widgets;

namespace Shell.Ui;

/// <summary>Page snapping for a horizontal recycling list, with page dots and previous/next markers.</summary>
public class UIScrollOnCenter : Component, IBeginDragHandler, IEndDragHandler
{
    private static readonly Color OtherPage = new Color32(140, 140, 140, 255);

    /// <summary>
    /// Share of the remaining distance covered in each Update, held to 0..1; it is not scaled by
    /// frame time.
    /// </summary>
    public float moveSpeed = 0.2f;
    public float stopThreshold = 0.5f;
    /// <summary>
    /// Half of this share of a page is added to a drag's travel when choosing the page.
    /// </summary>
    public float moveRange = 0.5f;
    public bool OnePageClosePoint;
    public RectTransform? pagePoint;
    public Node? pageSwitch;

    private float pageSize, pageCheckOffset;
    private int maxPage, currentPage;
    private bool lerpToCenter;
    private Vector2 currentPagePosition;
    private float beginDragPosition, endDragPosition;
    [NonSerialized] private readonly List<Image> _dots = new();
    private Color pageColor;
    private bool isInitPageColor;

    public int CurrentPage => currentPage;
    public int MaxPage => maxPage;

    private ScrollRect? Scroll => GetComponent<ScrollRect>();
    /// <summary>
    /// Prefers the grid on the scroll view's assigned content; before Initialize there has assigned
    /// it, the children are searched.
    /// </summary>
    private UIScrollContent? Content => Scroll?.content?.GetComponent<UIScrollContent>() ?? GetComponentInChildren<UIScrollContent>(true);

    public void Initialize(int dataCount, int dataIndex)
    {
        if (Content is not { } content) return;
        pageSize = content.spacing.X;
        pageCheckOffset = content.spacing.X * moveRange * 0.5f;
        var perPage = content.spacing.Y > 0 ? (int)Math.Floor(((RectTransform)transform).rect.height / content.spacing.Y) : 0;
        // 10 items at 4 per page make 3 pages; if no row fits, all items count as one page.
        maxPage = perPage == 0 ? (dataCount == 0 ? 0 : 1) : (int)(((long)dataCount + perPage - 1) / perPage);
        PrepareDots();
        SetCurrentPage(perPage == 0 ? 0 : dataIndex / perPage);
    }

    private void PrepareDots()
    {
        if (pagePoint?.node.FindChild("Point")?.GetComponent<Image>() is not { } point) return;
        // The colour is taken once only, since UpdateDots recolours this same point and a later
        // call could read the dimmed colour.
        if (!isInitPageColor)
        {
            pageColor = point.color;
            isInitPageColor = true;
        }
        if (_dots.Count == 0) _dots.Add(point);
        // Dots are only ever added, up to the slot limit; UpdateDots hides those beyond the page
        // count.
        var wanted = Math.Min(maxPage, UiLimits.MaxSlots);
        while (_dots.Count < wanted)
        {
            var copy = NodeTemplate.Clone(point.node, pagePoint.node);
            copy.transform.localScale = Vector3.One;
            _dots.Add(copy.GetComponent<Image>()!);
        }
    }

    public void SetCurrentPage(int page)
    {
        if (page < 0) page = 0;
        else if (page > maxPage - 1) page = maxPage - 1;
        currentPage = page;
        // Pages advance towards negative X: page 2 at size 400 rests at -800.
        currentPagePosition = new Vector2(-pageSize * page, 0);
        UpdateDots();
        // Ends the scroll view's own motion so that it does not compete with the easing in Update.
        Scroll?.StopMovement();
        lerpToCenter = true;
    }

    private void UpdateDots()
    {
        if (pagePoint is not null)
        {
            var hide = OnePageClosePoint && maxPage <= 1;
            pagePoint.node.SetActive(!hide);
            if (!hide)
            {
                for (var k = 0; k < _dots.Count; k++)
                {
                    _dots[k].node.SetActive(k < maxPage);
                    _dots[k].color = k == currentPage ? pageColor : OtherPage;
                }
            }
        }
        pageSwitch?.FindChild("Image_Prev")?.SetActive(currentPage > 0);
        pageSwitch?.FindChild("Image_Next")?.SetActive(currentPage < maxPage - 1);
    }

    protected override void Update()
    {
        if (!lerpToCenter || Scroll?.content is not { } content) return;
        var t = Math.Clamp(moveSpeed, 0, 1);
        var p = content.anchoredPosition;
        // From 0 to -400 at speed 0.2 the steps reach -80, then -144. They shrink as they
        // approach, so the threshold below is what finishes the move exactly on the page.
        p += t * (currentPagePosition - p);
        if (Math.Abs(p.X - currentPagePosition.X) <= stopThreshold)
        {
            p = currentPagePosition;
            Scroll.StopMovement();
            lerpToCenter = false;
        }
        content.anchoredPosition = p;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Stops the easing from pulling against the pointer.
        lerpToCenter = false;
        // PageAt compares this start with the end position to tell the drag's direction.
        beginDragPosition = Scroll?.content?.anchoredPosition.X ?? 0;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (Scroll?.content is not { } content) return;
        endDragPosition = content.anchoredPosition.X;
        SetCurrentPage(PageAt(endDragPosition, beginDragPosition, content.rect.width));
    }

    /// <summary>The page a drag that ended at <paramref name="x"/> settles on: a little movement tips it, halves go to the even page.</summary>
    public int PageAt(float x, float from, float contentWidth)
    {
        // With pages of 400 and an offset of 100, a drag from 0 to -120 counts as -220, or 0.55,
        // and goes to page 1; one to -80 counts as -180 and returns to page 0.
        var e = x;
        if (x < from) e -= pageCheckOffset;
        else if (x > from) e += pageCheckOffset;
        // contentWidth must not be negative, or Math.Clamp throws; positions right of the start
        // count as page 0.
        e = Math.Clamp(e, -contentWidth, 0);
        return pageSize > 0 ? (int)Math.Round(Math.Abs(e / pageSize), MidpointRounding.ToEven) : 0;
    }

    /// <summary>
    /// Stepping past the last page stays there, as SetCurrentPage limits the index.
    /// </summary>
    public void MoveToNext() => SetCurrentPage(currentPage + 1);
    public void MoveToPrev() => SetCurrentPage(currentPage - 1);
}
