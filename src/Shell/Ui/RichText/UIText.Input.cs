/*
 * Lays inline images over the text and answers pointer queries against its links. Building the
 * mesh records image gaps and link rectangles and sets isDirty; the next Update then matches the
 * pool to imageInfos and places each image. Clicks and raycasts read the same link rectangles in
 * the element's local space, so they depend on the last mesh built.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.Events;

namespace Shell.Ui;

public partial class UIText
{
    protected override void Update()
    {
        if (!isDirty) return;
        isDirty = false;
        RebuildImagePool();
        for (var k = 0; k < imageInfos.Count && k < imagePool.Count; k++) Place(imagePool[k], imageInfos[k]);
    }

    private void RebuildImagePool()
    {
        imagePool.Clear();
        // no images and no children: there is nothing to pool, and nothing is searched for
        if (imageInfos.Count == 0 && node.childCount == 0) return;
        // Inactive children are searched too, so images hidden earlier are reused instead of
        // created again.
        foreach (var gif in node.GetComponentsInChildren<UIGifImage>(includeInactive: true))
        {
            // Only direct children join the pool; an image nested deeper is left alone.
            if (gif.node.parent == node) imagePool.Add(gif);
        }
        while (imagePool.Count < imageInfos.Count)
        {
            var child = new Node("Image", node);
            child.AddComponent<RectTransform>();
            child.transform.localPosition = Vector3.Zero;
            child.transform.localRotation = Quaternion.Identity;
            child.transform.localScale = Vector3.One;
            imagePool.Add(child.AddComponent<UIGifImage>());
        }
        for (var k = 0; k < imagePool.Count; k++)
        {
            var gif = imagePool[k];
            // Pool entries beyond the image count are hidden, not destroyed: with 3 children and 1
            // image, entries 1 and 2 are switched off.
            var show = k < imageInfos.Count;
            gif.node.SetActive(show);
            gif.image.enabled = show;
            gif.image.raycastTarget = false;
        }
    }

    private void Place(UIGifImage gif, ImageInfo info)
    {
        // SetSprite restarts the frames, so it is skipped while the sprite shown already has the
        // wanted name.
        if (gif.image.sprite is not { } shown || shown.name != info.spriteName) gif.SetSprite(info.atlasName, info.spriteName, info.count);
        gif.image.color = Engine.Ui.Color.White;
        var rt = (RectTransform)gif.transform;
        rt.sizeDelta = new Vector2(info.width, info.height);
        // Anchoring at the text's pivot gives the child the same zero point as the vertex
        // positions used below.
        rt.anchorMin = rt.anchorMax = rectTransform.pivot;
        // For example, left 10, bottom -30, size 20 by 20 and offset 2 give (20, -22).
        rt.anchoredPosition = new Vector2(info.leftTopVertex.X + info.width * 0.5f, info.rightBottomVertex.Y + info.height * 0.5f - info.offSetY);
    }

    /// <summary>A click inside a link's rectangle calls "TextParse.OnClickUrl" with its value and the screen position.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (urlInfos.Count == 0) return;
        var camera = Camera.FindWithTag(Camera.UICameraTag);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, camera, out var local)) return;
        // The loop runs over a copy because the called script may set the text, which clears
        // urlInfos and would break the enumeration.
        foreach (var link in urlInfos.ToArray())
        {
            foreach (var r in link.rects)
            {
                if (Contains(r, local)) UiLua.CallFunction("TextParse.OnClickUrl", link.urlText, eventData.position);
            }
        }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!raycastFilter) return true;
        if (urlInfos.Count == 0) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;
        foreach (var link in urlInfos)
        {
            foreach (var r in link.rects)
            {
                if (Contains(r, local)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The right and top edges are excluded, so a point on the edge shared by two adjoining
    /// rectangles hits just one.
    /// </summary>
    private static bool Contains(Engine.Assets.Textures.Rect r, Vector2 p) => r.xMin <= p.X && p.X < r.xMax && r.yMin <= p.Y && p.Y < r.yMax;
}
