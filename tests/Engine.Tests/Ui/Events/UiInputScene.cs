using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Engine.Ui.Events;

namespace Engine.Tests.Ui.Events;

/// <summary>
/// A headless world with a 1280 × 720 root canvas that takes input, an event system, and scripted input.
/// Screen points and canvas points coincide: the canvas is scaled 1 and its origin is the bottom-left corner.
/// </summary>
public sealed class UiInputScene : IDisposable
{
    public readonly HeadlessDriver driver = new();
    public readonly ScriptedInput input = new();
    public readonly Node canvas;
    public readonly EventSystem eventSystem;

    public UiInputScene()
    {
        Engine.Input.Input.Use(driver, input);
        canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        eventSystem = new Node("EventSystem").AddComponent<EventSystem>();
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>An image whose rect spans (x, y) to (x + width, y + height) in screen pixels.</summary>
    public Image AddImage(string name, float x, float y, float width, float height, Node? parent = null)
    {
        var node = new Node(name, parent ?? canvas);
        var rt = node.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        if (parent is not null && parent.transform is RectTransform p)
        {
            // Coordinates stay screen pixels: place relative to the parent's bottom-left corner.
            var corners = new Vector3[4];
            p.GetWorldCorners(corners);
            x -= corners[0].X;
            y -= corners[0].Y;
        }
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(width, height);
        return node.AddComponent<Image>();
    }

    public T Add<T>(Node node) where T : Component, new() => node.AddComponent<T>();

    public void MoveTo(float x, float y)
    {
        input.MoveTo(x, y);
        driver.Step();
    }

    public void Press(int button = 0)
    {
        input.Press(button);
        driver.Step();
    }

    public void Release(int button = 0)
    {
        input.Release(button);
        driver.Step();
    }

    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Press();
        Release();
    }

    public void Tap(KeyCode key)
    {
        input.KeyDown(key);
        driver.Step();
        input.KeyUp(key);
        driver.Step();
    }

    public void Type(string text)
    {
        input.Type(text);
        driver.Step();
    }

    public void Dispose() => driver.Dispose();
}

/// <summary>Writes "name:event" to a shared log for each pointer handler kind.</summary>
public class PointerRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> log = new();

    protected void Add(string what) => log.Add($"{name}:{what}");

    public void OnPointerEnter(PointerEventData eventData) => Add("enter");
    public void OnPointerExit(PointerEventData eventData) => Add("exit");
    public void OnPointerDown(PointerEventData eventData) => Add("down");
    public void OnPointerUp(PointerEventData eventData) => Add("up");
    public virtual void OnPointerClick(PointerEventData eventData) => Add($"click{eventData.clickCount}");
}

/// <summary>Writes "name:event" for the drag, drop and scroll handler kinds.</summary>
public sealed class DragRecorder : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public List<string> log = new();

    private void Add(string what) => log.Add($"{name}:{what}");

    public void OnInitializePotentialDrag(PointerEventData eventData) => Add("init-drag");
    public void OnBeginDrag(PointerEventData eventData) => Add("begin-drag");
    public void OnDrag(PointerEventData eventData) => Add($"drag{eventData.position.X}");
    public void OnEndDrag(PointerEventData eventData) => Add("end-drag");
    public void OnDrop(PointerEventData eventData) => Add("drop");
    public void OnScroll(PointerEventData eventData) => Add($"scroll{eventData.scrollDelta.Y}");
}

/// <summary>Writes "name:event" for the selection and keyboard handler kinds.</summary>
public sealed class KeyRecorder : Component, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    public List<string> log = new();

    private void Add(string what) => log.Add($"{name}:{what}");

    public void OnSelect(BaseEventData eventData) => Add("select");
    public void OnDeselect(BaseEventData eventData) => Add("deselect");
    public void OnMove(AxisEventData eventData) => Add($"move-{eventData.moveDir}");
    public void OnSubmit(BaseEventData eventData) => Add("submit");
    public void OnCancel(BaseEventData eventData) => Add("cancel");
}
