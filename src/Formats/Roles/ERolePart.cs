namespace Formats.Roles;

/// <summary>Layers of a role figure. Values are fixed: archive index records store them as a byte.</summary>
public enum ERolePart
{
    None = 0,
    Body = 1,
    Helm = 2,
    Hair = 3,
    Clothes = 4,
    Boots = 5,
    Weapon = 6,
    Wrist = 7,
    Cape = 8,
    BathBody = 9,
    BathHair = 10,
    BathHelm = 11,
    KissBody = 12,
    KissHair = 13,
    Shadow = 14,
    BigHead = 15,
    SmallHead = 16,
}
