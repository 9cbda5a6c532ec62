/*
 * Finds the start-up scene's notice panel and loading screen and lets the rest of the class write
 * to them. Awake sets m_Instance and then calls FindScreens, which fills the public fields; the
 * static helpers reach those fields through m_Instance. Any part of the scene may be missing: its
 * field stays null and the helpers skip it, so version checks and progress updates need no checks
 * of their own.
 */
using Engine.Logging;
using Engine.Scene;
using Engine.Ui;
using Shell.Scheduler;
using Shell.Ui;

namespace Shell.Resources;

public partial class VeyResourceManager
{
    /// <summary>The root node of the start-up scene's screens.</summary>
    public const string UiRootName = "UI";

    public Node? uiResource;
    public Text? text_Content;
    public UIEvent? event_Check;
    public Node? uiLoading;
    public Image? logoBG;
    public RawImage? logo;
    public RawImage? logo2;
    public UISlider? loadingSlider;
    public Text? loadingText_Loading;

    /// <summary>Takes the notice panel and the loading screen from below "UI"; starts the logo fade.</summary>
    private void FindScreens()
    {
        // A destroyed root of the same name is passed over; with no live one the fields stay null,
        // and ShowNotice only logs its text.
        var ui = SceneManager.activeScene.rootNodes.FirstOrDefault(n => n.name == UiRootName && !n.isDestroyed);
        if (ui is null) return;
        foreach (var child in ui.children)
        {
            if (child.name == "UIResource")
            {
                uiResource = child;
                text_Content = child.FindChild("Image_BG/Text_Message")?.GetComponent<Text>();
                event_Check = child.FindChild("Image_BG/Image_ChooseDone")?.GetComponent<UIEvent>();
            }
            else if (child.name == "UILoading")
            {
                uiLoading = child;
                loadingText_Loading = child.FindChild("Text_Loading")?.GetComponent<Text>();
                loadingSlider = child.FindChild("Slider_Loading")?.GetComponent<UISlider>();
                logoBG = child.FindChild("Image_LogoBG")?.GetComponent<Image>();
                logo = child.FindChild("Image_LogoBG/RawImage_Logo_1")?.GetComponent<RawImage>();
                logo2 = child.FindChild("Image_LogoBG/RawImage_Logo_2")?.GetComponent<RawImage>();
                child.SetActive(true);
                logoBG?.node.SetActive(true);
                if (logo2 is not null) logo2.enabled = false;
                Coroutines.Start(FadeLogos());
            }
        }
    }

    /// <summary>Opens the notice panel with <paramref name="text"/>; its button does only <paramref name="onConfirm"/>.</summary>
    private static void ShowNotice(string text, Action onConfirm)
    {
        // A click does not close the panel: onConfirm must call HideNotice if it should go, and
        // the application download notice relies on it staying open.
        var self = m_Instance;
        if (self?.uiResource is null)
        {
            Log.Error("No notice panel to show : " + text);
            return;
        }
        self.uiResource.SetActive(true);
        if (self.text_Content is not null) self.text_Content.text = text;
        if (self.event_Check is null) return;
        // One panel serves every notice, so the listener of an earlier notice is cleared before
        // this one is set.
        self.event_Check.ClearListener();
        self.event_Check.SetListener(UILuaEvent.PointerClick, _ => onConfirm());
    }

    private static void HideNotice() => m_Instance?.uiResource?.SetActive(false);

    private static void SetLoadingLine(string text)
    {
        if (m_Instance?.loadingText_Loading is { } label) label.text = text;
    }

    /// <summary>
    /// The script update passes the share of files done, from 0 to 1: 30 of 120 gives 0.25.
    /// </summary>
    private static void SetLoadingProgress(float value)
    {
        if (m_Instance?.loadingSlider is { } slider) slider.value = value;
    }

    private static void UILoadingSetActive(bool open) => m_Instance?.uiLoading?.SetActive(open);

    private void SetLogoShown(bool first)
    {
        if (logo is not null) logo.enabled = first;
        if (logo2 is not null) logo2.enabled = !first;
    }

    /// <summary>The logos are shown once: their textures are destroyed, which frees the GPU's copies now.</summary>
    private void HideLogos()
    {
        // Both logos lie below this node, so it is hidden before their textures go.
        logoBG?.node.SetActive(false);
        ReleaseTexture(logo);
        ReleaseTexture(logo2);
    }

    private static void ReleaseTexture(RawImage? image)
    {
        if (image is null) return;
        image.texture?.Destroy();
        // Dropping the reference keeps the image off a destroyed texture and makes a second
        // release harmless.
        image.texture = null;
    }
}
