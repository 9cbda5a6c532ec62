using System.Globalization;
using System.Numerics;
using Engine.Logging;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.Events;
using Engine.Web;

namespace Shell.Ui;

/// <summary>
/// The age-rating icon: draggable inside <see cref="limitArea"/>, zoomed by a double click, and shown only
/// while the content server's flag file "AgeLimit.dat" reads exactly "1".
/// </summary>
public class VeyDragIcon : Component, IBeginDragHandler, IDragHandler, IPointerClickHandler
{
    public const string FlagFile = "AgeLimit.dat";

    /// <summary>The content server's base URL with its "ebr/" folder (a setting, given by the host); empty asks nothing and keeps the icon hidden.</summary>
    public static Func<string> contentServerUrl { get; set; } = () => "";

    public RectTransform? limitArea;
    public float doubleClickTime = 0.3f;
    public float zoomScale = 2;
    private RawImage? rawImage;
    private RectTransform? iconRect;
    private Canvas? canvas;
    private float lastClickTime;
    private Vector3 _scale;
    private bool isZoomed;
    public string? flag;
    private WebRequest? _request;

    protected override void Awake()
    {
        iconRect = transform as RectTransform;
        canvas = GetComponentInParent<Canvas>();
        _scale = transform.localScale;
        rawImage = GetComponent<RawImage>();
        SetAgeLimite();
    }

    /// <summary>Hides the icon and asks the content server for the flag; the answer is read when it arrives.</summary>
    public void SetAgeLimite()
    {
        if (rawImage is not null) rawImage.enabled = false;
        _request?.Dispose();
        _request = null;
        var baseUrl = contentServerUrl();
        if (string.IsNullOrEmpty(baseUrl)) return;
        var url = baseUrl + FlagFile + "?" + DateTime.Now.ToOADate().ToString(CultureInfo.InvariantCulture);
        _request = WebRequest.Get(url);
        _request.certificateHandler = new CertificateHandler();
        _request.SendWebRequest();
    }

    protected override void Update()
    {
        if (_request is not { isDone: true } request) return;
        _request = null;
        using (request)
        {
            if (request.isNetworkError || request.isHttpError)
            {
                Log.Error("SetAgeLimite request.isNetworkError or request.isHttpError");
                return;
            }
            flag = request.text;
        }
        if (rawImage is not null) rawImage.enabled = flag == "1";
    }

    protected override void OnDestroy() => _request?.Dispose();

    public void OnBeginDrag(PointerEventData eventData) => node.SetAsLastSibling();

    public void OnDrag(PointerEventData eventData)
    {
        if (iconRect is null) return;
        var scale = canvas?.rootCanvas.scaleFactor is > 0 and var s ? s : 1;
        iconRect.anchoredPosition += eventData.delta / scale;
        Clamp();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var now = Engine.Time.Time.unscaledTime;
        if (now - lastClickTime <= doubleClickTime)
        {
            isZoomed = !isZoomed;
            transform.localScale = isZoomed ? _scale * zoomScale : _scale;
            Clamp();
            lastClickTime = 0;
        }
        else lastClickTime = now;
    }

    /// <summary>Keeps the icon inside the limit area; an area smaller than the icon holds it at its lower left.</summary>
    private void Clamp()
    {
        if (iconRect is null || limitArea is null) return;
        var l = limitArea.rect;
        var size = iconRect.rect;
        var k = transform.localScale.X;
        float w = size.width * k, h = size.height * k;
        var pivot = iconRect.pivot;
        var p = iconRect.anchoredPosition;
        var x = Math.Max(w * pivot.X, Math.Min(p.X, 2 * (l.width + l.xMin) - w * (1 - pivot.X)));
        var y = Math.Max(l.yMin + h * pivot.Y, Math.Min(p.Y, l.height + l.yMin - h * (1 - pivot.Y)));
        iconRect.anchoredPosition = new Vector2(x, y);
    }
}
