using Engine.Scene;
using Engine.Ui;

namespace Shell.Ui;

/// <summary>A content-size fitter the scripts can tell to fit now.</summary>
public class SizeFitter : Component
{
    public void SetDirty()
    {
        if (GetComponent<ContentSizeFitter>() is not { } fitter) return;
        fitter.SetDirty();
        LayoutRebuilder.ForceRebuildLayoutImmediate(fitter.rectTransform);
    }
}
