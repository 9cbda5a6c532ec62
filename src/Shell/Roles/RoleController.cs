using Formats.Textures;
using Engine.Assets.Textures;
using EngineTime = Engine.Time.Time;

namespace Shell.Roles;

/// <summary>
/// Animates one composite figure by its state flags, facing direction and one-shot triggers, drawing each
/// frame on the CPU into an RGB24 texture. Its owner calls <see cref="Update"/> once per frame. Main thread only.
/// </summary>
public sealed class RoleController
{
    public OrnColor[] colorTable = Enumerable.Range(0, OrnColor.COLOR_TABLE_SIZE).Select(_ => new OrnColor()).ToArray();
    public ushort npcId, bodyId, hairId, clothesId, helmId, wristId, bootsId, weaponId;

    private readonly float frameInterval = 0.2f;
    private Jmp? jmp;
    private float animationTime;
    private int direction;
    private EAnimationTrigger animationTrigger;

    public Texture2D? texture { get; private set; }
    public int animationId { get; private set; }
    /// <summary>The frame the next update draws.</summary>
    public int animationFrame { get; private set; }
    public bool inBattle { get; private set; }
    public bool isDead { get; private set; }
    public bool isJumping { get; private set; }
    public bool isRiding { get; private set; }
    public bool isMoving { get; private set; }
    public bool isSitting { get; private set; }

    /// <summary>The composite figure, null until <see cref="UpdateJMP"/> found a body.</summary>
    public Jmp? figure => jmp;

    public void Update()
    {
        if (EngineTime.time < animationTime) return;
        animationTime = EngineTime.time + frameInterval;
        var a = ChooseAnimation();
        animationId = a;
        if (jmp == null || texture == null) return;
        jmp.Draw(texture, colorTable, a, animationFrame);
        animationFrame++;
        if (animationFrame < jmp.GetAnimationFrameCount(a)) return;
        animationTrigger = EAnimationTrigger.None;
        // A dead figure keeps counting; the frame lookup clamps it to the last frame.
        if (!isDead) animationFrame = 0;
    }

    private int ChooseAnimation()
    {
        var d = direction;
        if (inBattle)
        {
            if (isDead) return 26 + d;
            if (isJumping) return 32 + d;
            return animationTrigger switch
            {
                EAnimationTrigger.Block => 28 + d,
                EAnimationTrigger.Hit => 30 + d,
                EAnimationTrigger.OneHandAttack => 34 + d,
                EAnimationTrigger.TwoHandAttack => 38 + d,
                EAnimationTrigger.MagicAttack => 42 + d,
                EAnimationTrigger.RangeAttack => 44 + d,
                _ => 16 + d,
            };
        }
        if (isSitting) return 46 + d / 2;
        if (isRiding) return 18 + d;
        if (isMoving) return d;
        if (animationTrigger == EAnimationTrigger.Hello) return 50 + d;
        return 8 + d;
    }

    /// <summary>Rebuilds the figure from the picture numbers; without a body the old figure stays. Earlier tints are lost.</summary>
    public void UpdateJMP()
    {
        var body = RolePicManager.GetJMP(ERolePart.Body, bodyId, null);
        if (body == null) return;
        var combined = Jmp.Combine([
            body,
            RolePicManager.GetJMP(ERolePart.Hair, hairId, null),
            RolePicManager.GetJMP(ERolePart.Helm, helmId, null),
            RolePicManager.GetJMP(ERolePart.Wrist, wristId, null),
            RolePicManager.GetJMP(ERolePart.Boots, bootsId, null),
            RolePicManager.GetJMP(ERolePart.Clothes, clothesId, null),
            RolePicManager.GetJMP(ERolePart.Weapon, weaponId, null),
        ]);
        if (combined == null) return;
        jmp = combined;
        OrnColor.Copy(combined.colorTable!, ref colorTable);
        texture?.Destroy();
        texture = new Texture2D(combined.width, combined.height, TextureFormat.RGB24, mipChain: false) { filterMode = FilterMode.Point };
    }

    /// <summary>Recolours one part from the untouched composite palette, so successive steps do not add up.</summary>
    public void ColorTint(int colorPart, int tintR, int tintG, int tintB)
    {
        if (jmp == null) return;
        OrnColor.Tint(ref colorTable, jmp.colorTable!, colorPart, tintR, tintG, tintB);
    }

    public void SetInBattle(bool value) { if (inBattle != value) { inBattle = value; Restart(); } }
    public void SetIsDead(bool value) { if (isDead != value) { isDead = value; Restart(); } }
    public void SetIsRiding(bool value) { if (isRiding != value) { isRiding = value; Restart(); } }
    public void SetIsMoving(bool value) { if (isMoving != value) { isMoving = value; Restart(); } }
    public void SetIsSitting(bool value) { if (isSitting != value) { isSitting = value; Restart(); } }
    public void SetIsJumping(bool value) { if (isJumping != value) { isJumping = value; Restart(); } }

    /// <summary>Keeps the frame number and redraws at the next update.</summary>
    public void SetDirection(int value)
    {
        if (direction == value) return;
        direction = value;
        animationTime = 0;
    }

    public void Hello() => Trigger(EAnimationTrigger.Hello);
    public void Block() => Trigger(EAnimationTrigger.Block);
    public void Hit() => Trigger(EAnimationTrigger.Hit);
    public void OneHandAttack() => Trigger(EAnimationTrigger.OneHandAttack);
    public void TwoHandAttack() => Trigger(EAnimationTrigger.TwoHandAttack);
    public void MagicAttack() => Trigger(EAnimationTrigger.MagicAttack);
    public void RangeAttack() => Trigger(EAnimationTrigger.RangeAttack);

    private void Trigger(EAnimationTrigger trigger)
    {
        animationTrigger = trigger;
        Restart();
    }

    private void Restart()
    {
        animationFrame = 0;
        animationTime = 0;
    }
}
