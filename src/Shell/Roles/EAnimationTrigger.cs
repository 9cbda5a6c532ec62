namespace Shell.Roles;

/// <summary>A one-shot action of a role figure, played once and then forgotten.</summary>
public enum EAnimationTrigger
{
    None = 0,
    Hello = 1,
    Block = 2,
    Hit = 3,
    OneHandAttack = 4,
    TwoHandAttack = 5,
    MagicAttack = 6,
    RangeAttack = 7,
}
