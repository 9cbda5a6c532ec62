namespace Formats.Roles;

/// <summary>Colour parts of a role palette; the value is the palette row (entries value × 16 to value × 16 + 15).</summary>
public enum EColorPart
{
    Helm = 1,
    Hair = 2,
    Skin = 3,
    Clothes = 4,
    Orna1 = 5,
    Orna2 = 6,
    Orna3 = 7,
    Orna4 = 8,
    Boots = 9,
    Weapon = 10,
    WeaponOrna = 11,
    Wrist = 12,
    Eye = 13,
    Cape = 14,
    Shadow = 15,
}
