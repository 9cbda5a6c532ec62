using Engine.Scene;
using Engine.Ui;

namespace Shell.Ui;

/// <summary>After a font's texture is rebuilt, tells every text of the scene that uses it, once, late in the frame.</summary>
public class DynamicFontChecker : Component
{
    private bool isDirty;
    private Font? dirtyFont;

    protected override void Awake() => Font.textureRebuilt += OnRebuilt;
    protected override void OnDestroy() => Font.textureRebuilt -= OnRebuilt;

    private void OnRebuilt(Font font)
    {
        dirtyFont = font;
        isDirty = true;
    }

    protected override void LateUpdate()
    {
        if (!isDirty || dirtyFont is not { } font) return;
        isDirty = false;
        dirtyFont = null;
        foreach (var root in SceneManager.activeScene.rootNodes)
        {
            foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
            {
                if (text.font == font) text.FontTextureChanged();
            }
        }
    }
}
