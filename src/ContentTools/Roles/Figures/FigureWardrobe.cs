/*
 * Lists the pictures of the demo figure and draws each one around the joints of a FigureRig, so
 * the same routine serves every pose and direction. An item's delegate receives a canvas and a rig
 * and paints palette rows on it, directly or through a Draw method built on the FigureShapes
 * helpers. The canvas keeps no depth: a later shape overwrites an earlier one, so the order of
 * calls decides what lies in front. Pictures are layers of one figure, and drawing with Erase
 * opens holes through which a lower layer shows.
 */
using System.Numerics;
using Formats.Roles;
using static ContentTools.Roles.Figures.FigureShapes;

namespace ContentTools.Roles.Figures;

/// <summary>
/// One picture of the demo wardrobe: the part it is filed as, its number and archive, the base colour of
/// each palette row it draws with, and how it draws one frame around the figure's joints.
/// </summary>
public sealed record WardrobeItem(
    string name, ERolePart filedAs, ushort picId, ushort package,
    IReadOnlyDictionary<EColorPart, uint> colours, Action<FigureCanvas, FigureRig> draw)
{
    /// <summary>The shadow is one frame laid under every frame of the figure.</summary>
    public bool isShadow => filedAs == ERolePart.Shadow;
}

/// <summary>
/// The demo wardrobe: three bodies (1001 a villager child drawn whole, 2000 a man and 3000 a woman who wear
/// the parts), hairs, helmets, clothes, boots, wrist guards, weapons, the capes 2324 and 3332 (filed as
/// clothes) and a shadow. Each part draws only in the palette rows of its own colour parts, so that every
/// tint code recolours something. Package 0 is the archive built into the application.
/// </summary>
public static class FigureWardrobe
{
    /// <summary>
    /// The enum values double as palette rows: the canvas writes row * 16 + shade, and
    /// FigureGenerator.Palette places each colour by the same enum value. The index is a byte, so a
    /// row must lie within 0 to 15.
    /// </summary>
    private const int Helm = (int)EColorPart.Helm, Hair = (int)EColorPart.Hair, Skin = (int)EColorPart.Skin;
    private const int Clothes = (int)EColorPart.Clothes, Orna1 = (int)EColorPart.Orna1, Orna2 = (int)EColorPart.Orna2;
    private const int Orna3 = (int)EColorPart.Orna3, Orna4 = (int)EColorPart.Orna4, Boots = (int)EColorPart.Boots;
    private const int Weapon = (int)EColorPart.Weapon, WeaponOrna = (int)EColorPart.WeaponOrna, Wrist = (int)EColorPart.Wrist;
    private const int Eye = (int)EColorPart.Eye, Cape = (int)EColorPart.Cape, Shadow = (int)EColorPart.Shadow;

    /// <summary>The build that parts are drawn for: the man and the woman share its skeleton.</summary>
    public static readonly FigureBuild Adult = new(1, 1);
    /// <summary>
    /// With height 0.8 the rig's legs come out 16.8 long instead of 21, and the trunk 12.8 instead
    /// of 16.
    /// </summary>
    public static readonly FigureBuild Child = new(0.8f, 0.95f);

    /// <summary>The build each body picture stands on.</summary>
    public static FigureBuild BuildOf(ushort bodyPicId) => bodyPicId switch
    {
        1001 => Child,
        3000 => new FigureBuild(1, 0.86f),
        _ => Adult,
    };

    /// <summary>
    /// The part an item is filed as and its number together form the output file name, such as
    /// clothes_301, so that pair must stay unique or one picture overwrites another.
    /// </summary>
    public static IReadOnlyList<WardrobeItem> Items { get; } =
    [
        new("villager", ERolePart.Body, 1001, 0, Colours((EColorPart.Skin, 0xE8B48C), (EColorPart.Eye, 0x3A2A1E), (EColorPart.Hair, 0x8A5A2B),
            (EColorPart.Clothes, 0x6E9A4A), (EColorPart.Orna1, 0xB08A3A), (EColorPart.Boots, 0x7A5036)), DrawVillager),
        new("man", ERolePart.Body, 2000, 0, Colours((EColorPart.Skin, 0xD9A07A), (EColorPart.Eye, 0x2A3A5A)), (c, r) => DrawBody(c, r, false)),
        new("woman", ERolePart.Body, 3000, 1, Colours((EColorPart.Skin, 0xF0C4A4), (EColorPart.Eye, 0x2E5A3A)), (c, r) => DrawBody(c, r, true)),
        new("short hair", ERolePart.Hair, 101, 0, Colours((EColorPart.Hair, 0x5A3A22)), (c, r) => DrawHair(c, r, 0)),
        new("long hair", ERolePart.Hair, 102, 1, Colours((EColorPart.Hair, 0xD8B460)), (c, r) => DrawHair(c, r, 1)),
        new("topknot", ERolePart.Hair, 103, 1, Colours((EColorPart.Hair, 0x2A2A30)), (c, r) => DrawHair(c, r, 2)),
        new("iron cap", ERolePart.Helm, 201, 1, Colours((EColorPart.Helm, 0x9AA0A8)), (c, r) => DrawHelm(c, r, false)),
        new("plumed helm", ERolePart.Helm, 202, 2, Colours((EColorPart.Helm, 0xC89A3A)), (c, r) => DrawHelm(c, r, true)),
        new("tunic", ERolePart.Clothes, 301, 0, Colours((EColorPart.Clothes, 0x4A6EA8), (EColorPart.Orna1, 0x8A5A2A), (EColorPart.Orna2, 0xD8C070),
            (EColorPart.Orna3, 0x3A5A90), (EColorPart.Orna4, 0x5A5040)), (c, r) => DrawClothes(c, r, 0)),
        new("robe", ERolePart.Clothes, 302, 1, Colours((EColorPart.Clothes, 0x8A3A6A), (EColorPart.Orna1, 0xE0C050), (EColorPart.Orna2, 0xF0E8D0),
            (EColorPart.Orna3, 0x6A2A52), (EColorPart.Orna4, 0x402838)), (c, r) => DrawClothes(c, r, 1)),
        new("armour", ERolePart.Clothes, 303, 2, Colours((EColorPart.Clothes, 0xA8B0B8), (EColorPart.Orna1, 0x6A4A2A), (EColorPart.Orna2, 0xC8A040),
            (EColorPart.Orna3, 0x707880), (EColorPart.Orna4, 0x4A4A58)), (c, r) => DrawClothes(c, r, 2)),
        new("shoes", ERolePart.Boots, 401, 0, Colours((EColorPart.Boots, 0x6A4A30)), (c, r) => DrawBoots(c, r, 0.72f)),
        new("riding boots", ERolePart.Boots, 402, 2, Colours((EColorPart.Boots, 0x3A2A22)), (c, r) => DrawBoots(c, r, 0.4f)),
        new("bracers", ERolePart.Wrist, 501, 1, Colours((EColorPart.Wrist, 0x8A6A4A)), (c, r) => DrawWrist(c, r, false)),
        new("gauntlets", ERolePart.Wrist, 502, 2, Colours((EColorPart.Wrist, 0xB0B8C0)), (c, r) => DrawWrist(c, r, true)),
        new("sword", ERolePart.Weapon, 601, 0, Colours((EColorPart.Weapon, 0xD0D8E0), (EColorPart.WeaponOrna, 0xB08A30)), (c, r) => DrawWeapon(c, r, 0)),
        new("axe", ERolePart.Weapon, 602, 2, Colours((EColorPart.Weapon, 0xA0A8B0), (EColorPart.WeaponOrna, 0x7A5030)), (c, r) => DrawWeapon(c, r, 1)),
        new("staff", ERolePart.Weapon, 603, 2, Colours((EColorPart.Weapon, 0x60C0E8), (EColorPart.WeaponOrna, 0x8A6038)), (c, r) => DrawWeapon(c, r, 2)),
        new("long cape", ERolePart.Clothes, 2324, 2, Colours((EColorPart.Cape, 0xA83030)), (c, r) => DrawCape(c, r, true)),
        new("mantle", ERolePart.Clothes, 3332, 2, Colours((EColorPart.Cape, 0x305A9A)), (c, r) => DrawCape(c, r, false)),
        new("shadow", ERolePart.Shadow, 1, 0, Colours((EColorPart.Shadow, 0x282830)), (c, _) => c.Ellipse(0, -0.5f, 13, 4.2f, Shadow)),
    ];

    /// <summary>
    /// A colour part listed twice makes ToDictionary throw while the static list is being built,
    /// which leaves the whole class unusable.
    /// </summary>
    private static Dictionary<EColorPart, uint> Colours(params (EColorPart part, uint rgb)[] rows) => rows.ToDictionary(p => p.part, p => p.rgb);

    /// <summary>
    /// Paints from back to front: far arms, legs, feet, trunk, neck, head, near arms, eyes. The two
    /// arm loops test Behind in opposite ways, so each arm is drawn exactly once. Facing right, the
    /// arm depths are 1 for the right and −1 for the left, so the left arm goes under the trunk.
    /// </summary>
    private static void DrawBody(FigureCanvas c, FigureRig r, bool woman)
    {
        foreach (var side in BackToFront(r.armDepth))
            if (Behind(r.armDepth[side])) Arm(c, r, side, Skin);
        foreach (var side in BackToFront(r.legDepth)) Leg(c, r, side, Skin);
        // The feet are shifted along the facing direction, so the toes show which way the figure
        // looks.
        foreach (var side in BackToFront(r.legDepth)) c.Ellipse(r.foot[side] + r.forward * 1.5f, 2.6f, 1.6f, Skin);
        // The wider hem offsets the woman's slimmer girth at the hips: seen from the front, 4.2 *
        // 0.86 * 1.25 gives a half width of about 4.5, against 4.2 for the man.
        Torso(c, r, 1, 1, Skin, woman ? 1.25f : 1);
        c.Capsule(r.neck, r.headCentre, 2, Skin);
        Head(c, r, Skin);
        foreach (var side in BackToFront(r.armDepth))
            if (!Behind(r.armDepth[side])) Arm(c, r, side, Skin);
        Eyes(c, r);
    }

    private static void Eyes(FigureCanvas c, FigureRig r)
    {
        // Skips the three directions that face away, whose front component is −1 or −0.7; a
        // profile, at 0, still gets an eye.
        if (r.pose.front < -0.35f) return;
        var hr = r.headRadius;
        var centre = r.headCentre + new Vector2(r.pose.side * hr * 0.45f, hr * 0.15f);
        var apart = hr * 0.38f * MathF.Abs(r.pose.front);
        c.Ellipse(centre + new Vector2(apart, 0), 0.9f, 1.3f, Eye);
        // In profile the front component is 0, so both eyes would fall on the same spot and one is
        // enough. Facing the viewer, an adult's head radius of 6.2 puts them about 2.4 either side
        // of the centre.
        if (apart > 0.5f) c.Ellipse(centre - new Vector2(apart, 0), 0.9f, 1.3f, Eye);
    }

    // The child is one picture: body, hair, smock, belt and shoes all in it; where a worn part is cut
    // open to show the body below, the child's picture paints skin instead.
    private static void DrawVillager(FigureCanvas c, FigureRig r)
    {
        DrawBody(c, r, false);
        DrawHair(c, r, 0, Skin);
        // The hair's face opening has just been painted over in skin, covering the eyes that
        // DrawBody drew, so they are drawn again.
        Eyes(c, r);
        DrawClothes(c, r, 0, smock: true, cut: Skin);
        DrawBoots(c, r, 0.75f);
    }

    /// <summary>
    /// Style 1 adds long strands, 2 a topknot, and any other value leaves just the cap of hair. The
    /// row in cut fills the face opening: Erase lets the body's face show through, while a picture
    /// with no body layer below passes a real row. The opening comes last, because hair drawn after
    /// it would cover the face.
    /// </summary>
    private static void DrawHair(FigureCanvas c, FigureRig r, int style, int cut = FigureCanvas.Erase)
    {
        var hr = r.headRadius;
        var back = -r.forward * 1.2f;
        if (style == 1)
        {
            // Hangs to the shoulders: behind the head from the front, down the back from behind.
            var spread = r.rightSide * hr * 0.8f;
            // From the front or back the strands hang on both sides of the head. In profile
            // rightSide has no horizontal part, so the two nearly coincide.
            c.Capsule(r.headCentre + spread + back, r.neck + spread + back + new Vector2(0, 4), hr * 0.55f, Hair);
            c.Capsule(r.headCentre - spread + back, r.neck - spread + back + new Vector2(0, 4), hr * 0.55f, Hair);
        }
        // The shift against the facing direction leaves more hair at the back of the head than
        // over the brow.
        c.Ellipse(r.headCentre + new Vector2(0, -1.4f) + back, hr * 1.08f, hr * (style == 2 ? 0.9f : 0.98f), Hair);
        if (style == 2) c.Ellipse(r.headCentre + new Vector2(0, -hr * 1.05f) - r.forward * 2, 2.8f, 2.6f, Hair);
        if (FaceVisible(r)) Face(c, r, cut);
    }

    /// <summary>
    /// The order matters: the dome or cone is drawn whole, everything below the brow is erased, and
    /// only then come the rim and nose guard. Both reach below the brow line, so an earlier place
    /// would lose part of them.
    /// </summary>
    private static void DrawHelm(FigureCanvas c, FigureRig r, bool plumed)
    {
        var hr = r.headRadius;
        var centre = r.headCentre;
        if (plumed)
        {
            // The plume starts at the tip and trails away from the facing direction.
            var tip = centre + new Vector2(0, -hr * 2.1f);
            c.Capsule(tip, tip - r.forward * 5 + new Vector2(0, 3), 1.6f, Helm);
            c.Quad([centre.X - hr * 1.1f, centre.Y - 0.5f, centre.X + hr * 1.1f, centre.Y - 0.5f, tip.X + 1, tip.Y, tip.X - 1, tip.Y], Helm);
        }
        else
        {
            c.Ellipse(centre + new Vector2(0, -1.2f), hr * 1.15f, hr * 1.02f, Helm);
        }
        // Open below the brow, except for a neck guard seen from behind.
        var brow = centre.Y + (FaceVisible(r) ? 0.3f : hr * 0.75f);
        // Twice the head radius to each side is wider than the helmet, so no edge survives below
        // the brow. From behind, the cut starts 0.75 radii below the head's centre, about 4.7 for
        // an adult, which leaves the neck covered.
        c.Quad([centre.X - hr * 2, brow, centre.X + hr * 2, brow, centre.X + hr * 2, brow + hr * 2, centre.X - hr * 2, brow + hr * 2], FigureCanvas.Erase);
        c.Capsule(centre.X - hr * 1.2f, brow - 0.6f, centre.X + hr * 1.2f, brow - 0.6f, 1.2f, Helm);
        if (!plumed && FaceVisible(r))
        {
            var nose = centre + new Vector2(r.pose.side * hr * 0.45f, 0);
            c.Capsule(nose + new Vector2(0, -1), nose + new Vector2(0, 2.8f), 0.8f, Helm);
        }
    }

    /// <summary>
    /// Style 1 is a robe, 2 armour, and any other value a tunic or, with smock, the child's garment
    /// without trousers. Far sleeves and trousers go first, then the trunk, then near sleeves, so
    /// the cloth of the trunk hides what is behind it. The row in cut fills the openings for the
    /// near forearms and hands.
    /// </summary>
    private static void DrawClothes(FigureCanvas c, FigureRig r, int style, bool smock = false, int cut = FigureCanvas.Erase)
    {
        int body = Clothes, belt = Orna1, trim = Orna2, sleeve = smock ? Clothes : Orna3, legs = smock ? Clothes : Orna4;
        foreach (var side in BackToFront(r.armDepth))
            if (Behind(r.armDepth[side])) Sleeve(c, r, side, sleeve, style == 1);
        if (!smock)
        {
            foreach (var side in BackToFront(r.legDepth))
            {
                c.Capsule(r.hip[side], r.knee[side], r.limbRadius * 1.4f, legs);
                // The trousers end three quarters down the shin, leaving the foot to the body or
                // boots layer.
                c.Capsule(r.knee[side], Vector2.Lerp(r.knee[side], r.foot[side], 0.75f), r.limbRadius * 1.2f, legs);
            }
        }
        switch (style)
        {
            case 1:
                // The robe falls to the ankles, widening, over the legs.
                Torso(c, r, 1.12f, r.pose.seated || r.pose.riding ? 6 : -r.hipCentre.Y - 3, body, 2.1f);
                c.Capsule(r.neck + r.rightSide * 4, r.hipCentre - r.rightSide * 4, 1.5f, belt);
                // Robe hem and trim are measured from the ground: standing, hipCentre.Y is −21, so
                // the robe reaches 18 below the hips to y = −3, and the trim lies at −4. A jump's
                // lift cancels out, so both stay there. Riding or seated, they hang 6 and 5 below
                // the hips instead.
                c.Capsule(r.hipCentre + new Vector2(-6, r.pose.seated || r.pose.riding ? 5 : -r.hipCentre.Y - 4),
                    r.hipCentre + new Vector2(6, r.pose.seated || r.pose.riding ? 5 : -r.hipCentre.Y - 4), 1.2f, trim);
                c.Capsule(r.neck + new Vector2(-3, 1), r.neck + new Vector2(3, 1), 1.6f, legs);
                break;
            case 2:
                // The skirt is drawn first at full trunk length; the slightly wider breastplate
                // then covers it down to just above the hips, so only the lower part remains
                // visible.
                Torso(c, r, 1.1f, 7, sleeve);
                Torso(c, r, 1.12f, -1, body);
                for (var side = 0; side < 2; side++) c.Ellipse(r.shoulder[side] + new Vector2(0, -0.5f), 3.4f, 2.6f, trim);
                c.Capsule(r.hipCentre + new Vector2(-5, -1), r.hipCentre + new Vector2(5, -1), 1.4f, belt);
                break;
            default:
                Torso(c, r, 1.1f, smock ? 6 : 4, body, 1.2f);
                c.Capsule(r.hipCentre + new Vector2(-5, smock ? 5 : 3.5f), r.hipCentre + new Vector2(5, smock ? 5 : 3.5f), 1, trim);
                c.Capsule(r.hipCentre + new Vector2(-5, -1), r.hipCentre + new Vector2(5, -1), 1.3f, belt);
                if (!smock && FaceVisible(r)) c.Capsule(r.neck + new Vector2(-2.5f, 1.5f), r.neck + new Vector2(2.5f, 1.5f), 1.1f, trim);
                break;
        }
        foreach (var side in BackToFront(r.armDepth))
        {
            // A far arm gets no opening, since the trunk cloth lies in front of it.
            if (Behind(r.armDepth[side])) continue;
            Sleeve(c, r, side, sleeve, style == 1);
            // The bare forearm and hand stay in front of the cloth.
            c.Capsule(Vector2.Lerp(r.elbow[side], r.hand[side], 0.3f), r.hand[side], r.limbRadius * 1.1f, cut);
            c.Ellipse(r.hand[side], 2.1f, 2.1f, cut);
        }
    }

    /// <summary>
    /// A plain sleeve stops at the elbow. A wide one runs 30 percent down the forearm, the point
    /// from which DrawClothes opens near arms, so change both fractions together.
    /// </summary>
    private static void Sleeve(FigureCanvas c, FigureRig r, int side, int row, bool wide)
    {
        c.Capsule(r.shoulder[side], r.elbow[side], r.limbRadius * (wide ? 1.6f : 1.3f), row);
        if (wide) c.Capsule(r.elbow[side], Vector2.Lerp(r.elbow[side], r.hand[side], 0.3f), r.limbRadius * 1.5f, row);
    }

    /// <summary>
    /// The shaft starts at the fraction top of the way from knee to foot, so a smaller value makes
    /// a taller boot. On an adult's standing shin of 10.5, 0.72 covers about the last 2.9 and 0.4
    /// the last 6.3.
    /// </summary>
    private static void DrawBoots(FigureCanvas c, FigureRig r, float top)
    {
        foreach (var side in BackToFront(r.legDepth))
        {
            c.Capsule(Vector2.Lerp(r.knee[side], r.foot[side], top), r.foot[side], r.limbRadius * 1.3f, Boots);
            c.Ellipse(r.foot[side] + r.forward * 1.6f, 3, 1.9f, Boots);
        }
    }

    private static void DrawWrist(FigureCanvas c, FigureRig r, bool gauntlet)
    {
        foreach (var side in BackToFront(r.armDepth))
        {
            // At 1.25 limb radii the band is wider than the bare forearm's 0.9, so it stands out
            // on both sides.
            c.Capsule(Vector2.Lerp(r.elbow[side], r.hand[side], gauntlet ? 0.3f : 0.4f),
                Vector2.Lerp(r.elbow[side], r.hand[side], 0.85f), r.limbRadius * 1.25f, Wrist);
            if (gauntlet) c.Ellipse(r.hand[side], 2.2f, 2.2f, Wrist);
        }
    }

    private static void DrawWeapon(FigureCanvas c, FigureRig r, int kind)
    {
        var hand = r.hand[0];
        // Normalising a zero vector gives NaN; the small offset keeps a usable direction if hand
        // and elbow coincide.
        var along = Vector2.Normalize(hand - r.elbow[0] + new Vector2(0, 0.01f));
        // Turned from the forearm towards the front and upwards.
        var across = new Vector2(along.Y, -along.X);
        var prefer = r.forward + new Vector2(0, -0.6f) + r.rightSide * 0.5f;
        // Of the two perpendiculars, this keeps the one nearer the preferred side, so a positive
        // weaponTurn swings towards the front in mirrored directions too. With the arm straight
        // down and the figure facing left, across starts as (1, 0) and is flipped to (−1, 0).
        if (Vector2.Dot(across, prefer) < 0) across = -across;
        var t = r.pose.weaponTurn * MathF.PI / 180;
        // A turn of 0 continues the forearm's line and 90 stands square to it. The result has unit
        // length, so the factors below are distances in pixels from the hand.
        var d = along * MathF.Cos(t) + across * MathF.Sin(t);
        var guard = new Vector2(-d.Y, d.X);
        switch (kind)
        {
            case 0:
                c.Capsule(hand + d * 2.5f, hand + d * 21, 1.1f, Weapon);
                // Grip and crossguard follow the blade so that they cover its base.
                c.Capsule(hand - d * 2.5f, hand + d * 2, 0.9f, WeaponOrna);
                c.Capsule(hand + d * 2.2f + guard * 3, hand + d * 2.2f - guard * 3, 0.9f, WeaponOrna);
                break;
            case 1:
                c.Capsule(hand - d * 4, hand + d * 16, 0.9f, WeaponOrna);
                var head = hand + d * 14;
                var edge = head + guard * 5.5f;
                // The corners run round the outline, as Quad needs. The blade lies on one side of
                // the shaft and widens from 6 at the shaft to 9 at its edge.
                c.Quad([head.X - d.X * 3, head.Y - d.Y * 3, head.X + d.X * 3, head.Y + d.Y * 3,
                    edge.X + d.X * 4.5f, edge.Y + d.Y * 4.5f, edge.X - d.X * 4.5f, edge.Y - d.Y * 4.5f], Weapon);
                break;
            default:
                c.Capsule(hand - d * 11, hand + d * 13, 0.9f, WeaponOrna);
                c.Ellipse(hand + d * 15.5f, 2.7f, 2.7f, Weapon);
                c.Capsule(hand + d * 12.5f + guard * 2, hand + d * 12.5f - guard * 2, 0.8f, WeaponOrna);
                break;
        }
        // Held on the far side of the figure, the weapon passes behind the trunk and the head.
        if (Behind(r.armDepth[0]))
        {
            // The weapon is a layer of its own, so passing behind the body means clearing the
            // trunk and head shapes from it, slightly enlarged to allow for what is worn there.
            Torso(c, r, 1.1f, 2, FigureCanvas.Erase);
            c.Ellipse(r.headCentre, r.headRadius * 1.1f, r.headRadius * 1.15f, FigureCanvas.Erase);
        }
    }

    /// <summary>
    /// Draws the whole cape first and then, unless the figure faces away, erases the body outline
    /// from it, so only the cloth that sticks out past the body remains.
    /// </summary>
    private static void DrawCape(FigureCanvas c, FigureRig r, bool full)
    {
        var tw = r.torsoHalfWidth * 1.1f;
        var top = r.neck + new Vector2(0, 1.5f) - r.forward * 1.5f;
        // Unlike the robe, a standing long cape rises with the figure: a lift of 2 moves its hem
        // from −3 to −5. The short one ends 2 above the hips in every pose.
        var hemY = full ? (r.pose.riding || r.pose.seated ? r.hipCentre.Y + 6 : -3 - r.pose.lift) : r.hipCentre.Y - 2;
        // The hem trails against the facing direction, by a factor of 3 at rest and 8 at flutter
        // 1. In profile that is a full sideways shift, while from the front it only raises the hem
        // slightly.
        var hem = new Vector2(top.X, hemY) - r.forward * (3 + 5 * r.pose.flutter);
        var hemHalf = tw * (full ? 1.7f : 1.35f);
        c.Quad([top.X - tw, top.Y, top.X + tw, top.Y, hem.X + hemHalf, hem.Y, hem.X - hemHalf, hem.Y], Cape);
        // Rounds off the straight upper edge of the quadrilateral into a collar.
        c.Ellipse(top + new Vector2(0, -0.5f), tw * 0.9f, 2.2f, Cape);
        // Seen from the front or the side the cape hangs behind the figure, whichever layer it is laid in.
        if (r.pose.front > -0.3f) Silhouette(c, r, FigureCanvas.Erase);
    }
}
