/*
 * Binds UI controls to a RoleController and mirrors its output in two images. Start attaches the
 * listeners, creates the controller, then runs three of the handlers by hand so that controls,
 * figure and palette picture agree from the outset. Changes of body kind or part number end in
 * OnInputEndEdit, which rebuilds the figure and rebinds its texture. Toggles, buttons, direction
 * and tint only change controller state, which becomes visible when Update next draws a frame.
 */
using Formats.Textures;
using Engine.Assets.Textures;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Shell.Roles;

/// <summary>
/// The role viewer: one <see cref="RoleController"/> driven by designer-wired controls (body kind, direction,
/// seven part numbers, state toggles, action buttons, a part tint), with its texture and a 16 × 16 picture
/// of its palette on screen. The scene that builds the controls sets the fields before the first frame.
/// </summary>
public sealed class PlayerViewer : Component
{
    public Dropdown dropdown_Sex = null!, dropdown_Direction = null!;
    public InputField inputField_Body = null!, inputField_Hair = null!, inputField_Clothes = null!, inputField_Helm = null!,
        inputField_Wrist = null!, inputField_Boots = null!, inputField_Weapon = null!;
    public Node gameObject_Normal = null!, gameObject_Battle = null!;
    public Toggle toggle_InBattle = null!, toggle_IsMoving = null!, toggle_IsRiding = null!, toggle_IsSitting = null!,
        toggle_IsDead = null!, toggle_IsJumping = null!;
    public Button button_Hello = null!, button_Block = null!, button_Hit = null!, button_Attack_OneHand = null!,
        button_Attack_TwoHand = null!, button_Attack_Magic = null!, button_Attack_Range = null!;
    public RawImage rawImage_Role = null!, rawImage_ColorTable = null!;
    public Text text_ColorPart = null!;
    public Slider slider_ColorPart = null!, slider_ColorR = null!, slider_ColorG = null!, slider_ColorB = null!;

    /// <summary>
    /// The index is the direction the controller adds to an animation base, so the order matters:
    /// index 4 gives the standing animation 8 + 4 = 12.
    /// </summary>
    public static readonly string[] DirectionLabels = ["↑", "↖", "←", "↙", "↓", "↘", "→", "↗"];
    /// <summary>
    /// Battle animations come in pairs, so only 0 and 1 are valid here: the battle stance is 16 or
    /// 17.
    /// </summary>
    public static readonly string[] BattleDirectionLabels = ["友方", "敵方"];

    private RoleController? _controller;
    private Texture2D? _colorTableTexture;

    /// <summary>
    /// Throws until Start has created the controller, so handlers must not run before then.
    /// </summary>
    public RoleController controller => _controller ?? throw new InvalidOperationException("the viewer has not started");
    public Texture2D? colorTableTexture => _colorTableTexture;

    private InputField[] PartFields => [inputField_Body, inputField_Hair, inputField_Clothes, inputField_Helm, inputField_Wrist, inputField_Boots, inputField_Weapon];

    protected override void Start()
    {
        // The archives must be indexed before OnSexChanged below looks up its first body.
        RolePicManager.Init();
        dropdown_Sex.onValueChanged.AddListener(_ => OnSexChanged());
        dropdown_Direction.onValueChanged.AddListener(OnDirectionChanged);
        foreach (var field in PartFields) field.onEndEdit.AddListener(_ => OnInputEndEdit());
        toggle_InBattle.onValueChanged.AddListener(OnInBattleChanged);
        toggle_IsMoving.onValueChanged.AddListener(v => controller.SetIsMoving(v));
        toggle_IsRiding.onValueChanged.AddListener(v => controller.SetIsRiding(v));
        toggle_IsSitting.onValueChanged.AddListener(v => controller.SetIsSitting(v));
        toggle_IsDead.onValueChanged.AddListener(v => controller.SetIsDead(v));
        toggle_IsJumping.onValueChanged.AddListener(v => controller.SetIsJumping(v));
        button_Hello.onClick.AddListener(() => controller.Hello());
        button_Block.onClick.AddListener(() => controller.Block());
        button_Hit.onClick.AddListener(() => controller.Hit());
        button_Attack_OneHand.onClick.AddListener(() => controller.OneHandAttack());
        button_Attack_TwoHand.onClick.AddListener(() => controller.TwoHandAttack());
        button_Attack_Magic.onClick.AddListener(() => controller.MagicAttack());
        button_Attack_Range.onClick.AddListener(() => controller.RangeAttack());
        slider_ColorPart.onValueChanged.AddListener(_ => OnColorPartChanged());
        foreach (var slider in new[] { slider_ColorR, slider_ColorG, slider_ColorB }) slider.onValueChanged.AddListener(_ => OnColorChanged());

        _controller = new RoleController();
        rawImage_Role.texture = _controller.texture;
        // The RGB24 figure texture has no alpha; this material leaves out its black texels
        // instead.
        rawImage_Role.material = JmpDrawer.transparentKeyed;
        _colorTableTexture = new Texture2D(16, 16, TextureFormat.RGB24, mipChain: false) { filterMode = FilterMode.Point };
        rawImage_ColorTable.texture = _colorTableTexture;

        OnSexChanged();
        OnInBattleChanged(false);
        OnColorPartChanged();
    }

    protected override void Update() => _controller?.Update();

    protected override void OnDestroy()
    {
        // A rebuild destroys the texture it replaces, so just the latest one is left to release
        // here.
        _controller?.texture?.Destroy();
        _colorTableTexture?.Destroy();
    }

    public void OnSexChanged()
    {
        foreach (var field in PartFields) field.SetTextWithoutNotify("0");
        toggle_IsRiding.isOn = false;
        toggle_IsSitting.isOn = false;
        // A null flag leaves those controls as they are. Choice 0 loads body 1001 and locks the
        // other parts except the weapon; choices 1 and 2 fix the body number and open the rest.
        // The riding and sitting toggles were switched off above because choice 0 hides them.
        var (body, bodyEditable, othersEditable, extras) = dropdown_Sex.value switch
        {
            0 => ("1001", true, false, false),
            1 => ("2000", false, true, true),
            2 => ("3000", false, true, true),
            _ => ("0", (bool?)null, (bool?)null, (bool?)null),
        };
        inputField_Body.SetTextWithoutNotify(body);
        if (bodyEditable is { } b) inputField_Body.interactable = b;
        if (othersEditable is { } o)
        {
            foreach (var field in new[] { inputField_Hair, inputField_Clothes, inputField_Helm, inputField_Wrist, inputField_Boots })
                field.interactable = o;
            inputField_Weapon.interactable = true;
        }
        if (extras is { } shown)
        {
            toggle_IsRiding.node.SetActive(shown);
            toggle_IsSitting.node.SetActive(shown);
            button_Hello.node.SetActive(shown);
        }
        OnInputEndEdit();
    }

    public void OnInputEndEdit()
    {
        // All seven numbers are sent on every edit, since the figure is rebuilt whole. Text such
        // as "70000" or "-1" does not fit a ushort and becomes 0. If the body is 0 or not indexed,
        // UpdateJMP returns early and the previous figure, texture and palette stay.
        var c = controller;
        c.bodyId = Parse(inputField_Body);
        c.hairId = Parse(inputField_Hair);
        c.clothesId = Parse(inputField_Clothes);
        c.helmId = Parse(inputField_Helm);
        c.wristId = Parse(inputField_Wrist);
        c.bootsId = Parse(inputField_Boots);
        c.weaponId = Parse(inputField_Weapon);
        c.UpdateJMP();
        // A successful rebuild destroys the old texture, so the image must be pointed at the new
        // one.
        rawImage_Role.texture = c.texture;
        if (c.texture != null)
        {
            // Resetting to the native size first keeps the doubling from accumulating: a width of
            // 100 shows as 200 after each edit, not 400 after the second.
            rawImage_Role.SetNativeSize();
            rawImage_Role.rectTransform.sizeDelta *= 2;
        }
        WriteColorTable();
    }

    // A field that is not a picture number counts as 0 (no part), as an empty one does.
    private static ushort Parse(InputField field) => ushort.TryParse(field.text, out var n) ? n : (ushort)0;

    // Entry i is pixel i, first row at the bottom: the texture's own row order.
    private void WriteColorTable()
    {
        // Three bytes per entry, tightly packed to match RGB24: entry 17 starts at byte 51 and
        // lands in the second column of the second row from the bottom.
        var bytes = new byte[OrnColor.COLOR_TABLE_SIZE * 3];
        for (var i = 0; i < OrnColor.COLOR_TABLE_SIZE; i++) controller.colorTable[i].data.CopyTo(bytes, 3 * i);
        _colorTableTexture!.LoadRawTextureData(bytes);
        _colorTableTexture.Apply();
    }

    public void OnInBattleChanged(bool value)
    {
        gameObject_Battle.SetActive(value);
        gameObject_Normal.SetActive(!value);
        dropdown_Direction.ClearOptions();
        dropdown_Direction.AddOptions(value ? BattleDirectionLabels : DirectionLabels);
        // The two modes number directions differently, so the old choice cannot carry over:
        // direction 4 in battle would give 16 + 4 = 20, a riding animation. Direction and mode
        // both change before the next update draws.
        dropdown_Direction.value = value ? 1 : 4;
        controller.SetDirection(dropdown_Direction.value);
        controller.SetInBattle(value);
    }

    public void OnDirectionChanged(int value) => controller.SetDirection(value);

    public void OnColorPartChanged()
    {
        // The same truncation as in OnColorChanged, so the label names the part that a tint will
        // hit; a value without an enum name shows as its number.
        var part = (int)slider_ColorPart.value;
        text_ColorPart.text = Enum.IsDefined((EColorPart)part) ? ((EColorPart)part).ToString() : part.ToString();
    }

    /// <summary>
    /// All three channels are sent together because each tint starts from the untouched palette:
    /// moving red from 10 to 20 tints by 20, not 30. The figure shows it at its next animation
    /// step, up to 0.2 seconds later.
    /// </summary>
    public void OnColorChanged() =>
        controller.ColorTint((int)slider_ColorPart.value, (int)slider_ColorR.value, (int)slider_ColorG.value, (int)slider_ColorB.value);
}
