using System.Numerics;
using Engine.Scene;
using Engine.Tweening;
using Engine.Ui;

namespace Shell.Ui;

/// <summary>Drives a spotlight material on an image through its "_Radius" and "_Center" properties.</summary>
public class UIFocusEffect : Component
{
    public const string RadiusProperty = "_Radius", CenterProperty = "_Center";
    public const float Duration = 0.4f;

    [NonSerialized] public Material? focusMaterial;
    public float maxRaduis = 1000;
    public float miniRaduis;
    private Tween? _tween;

    protected override void Start()
    {
        if (GetComponent<Image>() is not { } image) return;
        // the image's own copy: the shared interface material stays untouched
        if (ReferenceEquals(image.material, Material.defaultUI)) image.material = image.material.CreateInstance();
        focusMaterial = image.material;
        focusMaterial.SetFloat(RadiusProperty, maxRaduis);
        focusMaterial.SetVector(CenterProperty, Vector4.Zero);
    }

    /// <summary>Centres the spotlight on the point and closes it to <paramref name="hight"/> over 0.4 s.</summary>
    public void Play(Vector3 pos, float hight)
    {
        if (focusMaterial is null) return;
        miniRaduis = hight;
        focusMaterial.SetVector(CenterProperty, new Vector4(pos, 0));
        _tween?.Kill();
        _tween = focusMaterial.TweenFloat(RadiusProperty, miniRaduis, Duration);
    }

    public void Reset()
    {
        if (focusMaterial is null) return;
        _tween?.Kill();
        _tween = null;
        focusMaterial.SetFloat(RadiusProperty, maxRaduis);
        focusMaterial.SetVector(CenterProperty, Vector4.Zero);
    }
}
