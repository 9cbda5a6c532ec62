/*
 * Builds the viewer's node tree under the given root, hands the controls to a PlayerViewer and
 * returns it; reacting to them is left to that component. Positions are fixed coordinates in a
 * 1280 by 720 area with its origin at the bottom left. Some controls sit directly on the canvas,
 * while others belong to the Normal or the Battle group, which can be shown or hidden as a whole.
 * Creation order is part of the layout, since later siblings lie over earlier ones.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.Events;
using Shell.Roles;
using static Shell.App.Viewer.ViewerControls;

namespace Shell.App.Viewer;

/// <summary>
/// The role viewer scene: the controls of a <see cref="PlayerViewer"/> on one canvas, the figure in the
/// middle (drawn at twice its size) and the palette picture at the top right. The figures come from the
/// archives installed in the data folder; the built-in archive's index is put there first when missing.
/// </summary>
public static class ViewerScene
{
    public const string Title = "Role viewer";

    public static PlayerViewer Build(Node root)
    {
        BuiltInRoleIndex.Install();
        new Node("UICamera", root).AddComponent<Camera>().tag = Camera.UICameraTag;
        var canvas = new Node("Canvas", root).AddComponent<Canvas>();
        var c = canvas.node;
        c.AddComponent<GraphicRaycaster>();
        // An event system that is already current is reused, so the scene does not add a second
        // one.
        if (EventSystem.current is null) new Node("EventSystem", root).AddComponent<EventSystem>();

        // The component exists before its controls do: its references are filled in one by one
        // below, so it cannot rely on them while it is being added.
        var viewer = new Node("PlayerViewer", root).AddComponent<PlayerViewer>();
        Label(c, "Title", Title, new Vector2(640, 695), new Vector2(600, 36), 26, TextAnchor.MiddleCenter);

        var role = Box(c, "Role", new Vector2(640, 380), new Vector2(192, 192)).AddComponent<RawImage>();
        role.raycastTarget = false;
        viewer.rawImage_Role = role;
        var palette = Box(c, "ColorTable", new Vector2(1150, 590), new Vector2(160, 160)).AddComponent<RawImage>();
        palette.raycastTarget = false;
        viewer.rawImage_ColorTable = palette;

        // Part fields first and the drop-downs last, so an open list lies over the fields.
        string[] parts = ["Body", "Hair", "Clothes", "Helm", "Wrist", "Boots", "Weapon"];
        // The index sets both the row and the slot read below, so the order of the names must
        // match the order of the assignment. Rows step down by 42 from Body at 540 to Weapon at
        // 288, which leaves 12 between fields 30 high.
        var fields = parts.Select((p, i) => Field(c, "InputField_" + p, p, new Vector2(170, 540 - 42 * i))).ToArray();
        (viewer.inputField_Body, viewer.inputField_Hair, viewer.inputField_Clothes, viewer.inputField_Helm,
            viewer.inputField_Wrist, viewer.inputField_Boots, viewer.inputField_Weapon) =
            (fields[0], fields[1], fields[2], fields[3], fields[4], fields[5], fields[6]);

        // Placed on the canvas and not in a group, so it stays usable when either group is hidden.
        viewer.toggle_InBattle = Toggle(c, "Toggle_InBattle", "In battle", new Vector2(880, 640));
        var normal = Box(c, "Normal", Vector2.Zero, new Vector2(1280, 720));
        // With its pivot and position at the corner, the group covers the canvas area and its
        // children use the same coordinates as the canvas's own. A centred pivot would shift them
        // by (-640, -360).
        normal.GetComponent<RectTransform>()!.pivot = Vector2.Zero;
        viewer.gameObject_Normal = normal;
        viewer.toggle_IsMoving = Toggle(normal, "Toggle_IsMoving", "Moving", new Vector2(880, 600));
        viewer.toggle_IsRiding = Toggle(normal, "Toggle_IsRiding", "Riding", new Vector2(880, 560));
        viewer.toggle_IsSitting = Toggle(normal, "Toggle_IsSitting", "Seated", new Vector2(880, 520));
        viewer.button_Hello = Button(normal, "Button_Hello", "Hello", new Vector2(866, 470));

        // Shares its area with Normal: Dead and Moving both sit at (880, 600), so the controls are
        // only readable with one group active.
        var battle = Box(c, "Battle", Vector2.Zero, new Vector2(1280, 720));
        battle.GetComponent<RectTransform>()!.pivot = Vector2.Zero;
        viewer.gameObject_Battle = battle;
        viewer.toggle_IsDead = Toggle(battle, "Toggle_IsDead", "Dead", new Vector2(880, 600));
        viewer.toggle_IsJumping = Toggle(battle, "Toggle_IsJumping", "Jumping", new Vector2(880, 560));
        viewer.button_Block = Button(battle, "Button_Block", "Block", new Vector2(866, 510));
        viewer.button_Hit = Button(battle, "Button_Hit", "Hit", new Vector2(866, 472));
        viewer.button_Attack_OneHand = Button(battle, "Button_Attack_OneHand", "One hand", new Vector2(866, 434));
        viewer.button_Attack_TwoHand = Button(battle, "Button_Attack_TwoHand", "Two hands", new Vector2(866, 396));
        viewer.button_Attack_Magic = Button(battle, "Button_Attack_Magic", "Magic", new Vector2(866, 358));
        viewer.button_Attack_Range = Button(battle, "Button_Attack_Range", "Range", new Vector2(866, 320));

        // Whole steps from 0 to 15, starting at 2; the three colour sliders below run from 0 to 8
        // and start in the middle, at 4.
        viewer.slider_ColorPart = Slider(c, "Slider_ColorPart", "Colour part", new Vector2(1120, 440), 15, 2);
        viewer.text_ColorPart = Label(c, "Text_ColorPart", "", new Vector2(1150, 470), new Vector2(200, 24), 16, TextAnchor.MiddleCenter);
        viewer.slider_ColorR = Slider(c, "Slider_ColorR", "Red", new Vector2(1120, 400), 8, 4);
        viewer.slider_ColorG = Slider(c, "Slider_ColorG", "Green", new Vector2(1120, 365), 8, 4);
        viewer.slider_ColorB = Slider(c, "Slider_ColorB", "Blue", new Vector2(1120, 330), 8, 4);

        viewer.dropdown_Direction = Dropdown(c, "Dropdown_Direction", "Direction", new Vector2(170, 600), 8);
        // Made after Direction because its open list, from 623 down to 545, covers the Direction
        // box at 585 to 615. The three rows match the three options added next.
        viewer.dropdown_Sex = Dropdown(c, "Dropdown_Sex", "Body kind", new Vector2(170, 640), 3);
        viewer.dropdown_Sex.AddOptions(["1001 (child)", "2000", "3000"]);
        return viewer;
    }
}
