/*
 * Drives the running room client against a live server and checks what a player would see and
 * hear. Each test starts a ChatWorld, waits until it is online, then presses buttons or clicks the
 * floor and reads back node texts, Lua values and recorded sounds. The client moves on only while
 * the world is stepped, so results that come from the server or from loading are awaited with
 * PumpUntil, while local effects of a press are checked at once.
 */
using DevServers.Game.Bots;
using DevServers.Game.Protocol;
using Engine.Particles;
using Engine.Scene;
using Engine.Ui;
using Shell.Images;
using Shell.Tests.Chat;
using Shell.Tests.Resources;
using Button = Engine.Ui.Widgets.Button;

namespace Shell.Tests.Room;

/// <summary>
/// The room with the demo's whole content served and shipped: the floor picture from an image pack, sounds
/// and emote effects from a package's bundle, the inventory of what the server granted, and the settings
/// panel whose volume and language reach the room.
/// </summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class RoomContentTests
{
    private const string RoomPath = "UI/GamePanel/Room";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Runs a chunk in the client's own Lua state and gives its first result as text, so a boolean
    /// reads "True" or "False" and the number 1 reads "1". The chunk has to return something, which
    /// is why calls made only for their effect end with return true.
    /// </summary>
    private static string Lua(string code)
    {
        var lua = (Shell.Lua.LuaManager)Framework.Facade.Instance.GetManager(Shell.Constants.ManagerName.Lua)!;
        return Convert.ToString(lua.luaState!.DoString(code)![0])!;
    }

    /// <summary>
    /// Finds inactive nodes too, so the texts of a closed panel can be checked without opening it.
    /// </summary>
    private static Node Find(string relative) => Node.Find($"{RoomPath}/{relative}", includeInactive: true)
        ?? throw new InvalidOperationException($"no node {relative} in the room");

    private static string TextOf(string relative) => Find(relative).GetComponent<Text>()!.text;

    /// <summary>
    /// Invokes the button's handler directly, without a pointer event. It takes a full path because
    /// the shop panel lies outside the room node.
    /// </summary>
    private static void Press(string path) => Node.Find(path)!.GetComponent<Button>()!.onClick.Invoke();

    /// <summary>
    /// Blocks without stepping the world, so it suits only tasks that finish without the client's
    /// help.
    /// </summary>
    private static void Wait(Task task) => task.GetAwaiter().GetResult();

    /// <summary>
    /// Without content a null callback is passed on. Either way the world is returned only once the
    /// sign-in shows in the state text.
    /// </summary>
    private static async Task<ChatWorld> OnlineAsync(bool content)
    {
        var world = await ChatWorld.StartAsync(content: content ? RoomContent.Serve : null);
        world.PumpUntil(() => world.StateText == "Online as " + ChatWorld.PlayerName);
        return world;
    }

    /// <summary>A second player in the room, waited for until the demo has drawn its figure.</summary>
    private static (WorldClient client, uint id) Visitor(ChatWorld world)
    {
        var other = new WorldClient();
        Wait(other.ConnectAsync(world.Server.Port));
        Wait(other.SendAsync(new Envelope { SignIn = new SignIn { Account = "visitor", Token = Formats.Signing.AccountToken.Issue(DevServers.Game.GameServerOptions.EnvironmentAccountSigningKey, "visitor") } }));
        using var timeout = new CancellationTokenSource(Patience);
        Envelope? result;
        do
        {
            // The world is stepped while the answer is on its way, so the demo client keeps
            // running. Messages that arrive before the sign-in result are dropped, and one timeout
            // covers the whole loop.
            var next = other.ReceiveAsync(timeout.Token);
            while (!next.IsCompleted) world.Step();
            result = next.GetAwaiter().GetResult();
        } while (result is { SignInResult: null });
        var id = result!.SignInResult!.You!.Id;
        // Being listed is not enough: the emote test looks up the visitor's figure, so the player
        // must be ready as well.
        world.PumpUntil(() => Lua($"return Room.current.players[{id}] ~= nil and Room.current.players[{id}].ready") == "True");
        return (other, id);
    }

    private static void ClickFloor(ChatWorld world) => world.ClickAt(1000, 600);

    [Fact]
    public async Task The_floor_picture_sounds_and_emote_effects_arrive_with_the_content_and_play_at_the_set_volume()
    {
        // Replaces the audio output before the client starts, so no early sound is missed. Being
        // declared first it is disposed last, after the world.
        using var sounds = new HeardSounds();
        await using var world = await OnlineAsync(content: true);
        // Effects and clips load while the world runs. Acting sooner could find no clip to play or
        // no effect to show.
        world.PumpUntil(() => Lua("return RoomMedia.effects[4] ~= nil and RoomMedia.clips.step ~= nil and RoomMedia.clips.chat ~= nil") == "True");

        // The floor picture from the image pack "scene", under everything else in the room.
        var floor = Find("FloorPicture");
        // Siblings are drawn in order, so index 0 puts the picture beneath the rest.
        Assert.Equal(0, floor.GetSiblingIndex());
        Assert.Equal((640, 360), (floor.GetComponent<RawImage>()!.texture!.width, floor.GetComponent<RawImage>()!.texture!.height));

        var (visitor, id) = Visitor(world);
        await using var _ = visitor;

        // The visitor's heart plays its effect over the visitor's figure, and is gone once it has run.
        Wait(visitor.SendAsync(new Envelope { Emote = new Emote { Kind = 2 } }));
        world.PumpUntil(() => VeyParticleManager.Playing(12).Count == 1);
        // The node is taken while the effect plays, because the list is empty once it ends and its
        // destruction could not be checked then.
        var effect = VeyParticleManager.Playing(12)[0].node;
        Assert.Same(Find("Players/Player_visitor"), effect.parent);
        world.Step(3);
        Assert.True(effect.GetComponent<ParticleSystem>()!.particleCount > 0);
        world.Step(60);
        Assert.Empty(VeyParticleManager.Playing(12));
        Assert.True(effect.isDestroyed);

        // A click on the floor steps at the settings' volume; two steps down make it quieter, and a chat line chimes at it.
        ClickFloor(world);
        // The volume starts at 0.8 and each press moves it by 0.1, so two presses down give 0.6.
        // The later comparisons round to 3 digits to allow for float steps.
        Assert.Equal(("Sound/step.wav", 0.8f), sounds.heard.Last());
        Press($"{RoomPath}/PanelBar/Button_Settings");
        Press($"{RoomPath}/SettingsPanel/Button_VolumeDown");
        Press($"{RoomPath}/SettingsPanel/Button_VolumeDown");
        Assert.Equal("Volume 60%", TextOf("SettingsPanel/Volume/Text"));
        ClickFloor(world);
        Assert.Equal("Sound/step.wav", sounds.heard.Last().clip);
        Assert.Equal(0.6f, sounds.heard.Last().volume, 3);
        // A line chimes; lines within the quiet time after it do not, one after it chimes again.
        Wait(visitor.SendAsync(new Envelope { Chat = new DevServers.Game.Protocol.Chat { Text = "hi" } }));
        world.PumpUntil(() => world.Lines.LastOrDefault() == "visitor: hi");
        Assert.Equal("Sound/chat.wav", sounds.heard.Last().clip);
        Assert.Equal(0.6f, sounds.heard.Last().volume, 3);
        // Calls the client's handler directly, so the three lines arrive with no world step
        // between them and fall within the quiet time. The one chime counted is still that of
        // "hi", and 31 steps later the next line makes it two.
        const string line = "Network.onRoom('chat_line', { id = 1, name = 'x', text = 'more' })";
        Lua($"for i = 1, 3 do {line} end return true");
        Assert.Single(sounds.heard, h => h.clip == "Sound/chat.wav");
        world.Step(31);
        Lua(line + " return true");
        Assert.Equal(2, sounds.heard.Count(h => h.clip == "Sound/chat.wav"));
    }

    /// <summary>The rows the list shows, top first: (text, icon texture name or null).</summary>
    private static (string text, string? icon)[] Rows() => Find("InventoryPanel/ScrollView_Items/Content").children
        .Where(n => n.activeSelf)
        .OrderByDescending(n => ((RectTransform)n.transform).anchoredPosition.Y)
        .Select(n => (n.FindChild("Row/Text")!.GetComponent<Text>()!.text, n.FindChild("Icon")!.GetComponent<RawImage>()!.texture?.name))
        .ToArray();

    [Fact]
    public async Task Granted_purchases_are_listed_in_the_inventory_with_their_pack_icons_and_kept_over_a_reconnect()
    {
        await using var world = await OnlineAsync(content: true);
        // The icons come from an image pack, so the rows could lack their textures before the
        // images are ready.
        world.PumpUntil(() => Lua("return RoomMedia.imagesReady") == "True");

        Press($"{RoomPath}/PanelBar/Button_Bag");
        Assert.True(Find("InventoryPanel").activeInHierarchy);
        Assert.Equal("Nothing yet: buy a pack in the shop", TextOf("InventoryPanel/Count/Text"));
        Assert.Empty(Rows());

        Press("UI/GamePanel/ShopPanel/Button_Buy_points_100");
        // Waiting for the points after each purchase fixes the order of the two orders, and so the
        // numbering #1 and #2. The total runs 100, then 100 + 500 = 600.
        world.PumpUntil(() => Lua("return Shop.points") == "100");
        Press("UI/GamePanel/ShopPanel/Button_Buy_points_500");
        world.PumpUntil(() => Lua("return Shop.points") == "600");

        Assert.Equal([("#1  100 points", "coin"), ("#2  500 points", "gem")], Rows());
        Assert.Equal("2 items", TextOf("InventoryPanel/Count/Text"));

        // The server keeps them: the client forgets its list, and the sign-in of a reconnect brings it back.
        Lua("Network.inventory = nil Inventory.Refresh() return true");
        Assert.Empty(Rows());
        Lua("Network.Reconnect() return true");
        world.PumpUntil(() => world.StateText == "Online as " + ChatWorld.PlayerName);
        // The list was emptied just before, so the rows can return only with what the server
        // sends. The online text alone would not prove that.
        world.PumpUntil(() => Rows().Length == 2);
        Assert.Equal([("#1  100 points", "coin"), ("#2  500 points", "gem")], Rows());
    }

    [Fact]
    public async Task The_settings_panel_keeps_the_volume_within_bounds_and_switches_the_rooms_language()
    {
        await using var world = await OnlineAsync(content: false);
        Press($"{RoomPath}/PanelBar/Button_Settings");
        Assert.True(Find("SettingsPanel").activeInHierarchy);

        // Each row goes on from the volume the last one left. Five presses up from 0.8 would reach
        // 1.3 and stop at 1, twelve down would pass 0 and stop there, and three up from 0 give
        // 0.3.
        foreach (var (button, presses, shown, volume) in new[] { ("Up", 5, "Volume 100%", "1"), ("Down", 12, "Volume 0%", "0"), ("Up", 3, "Volume 30%", "0.3") })
        {
            for (var i = 0; i < presses; i++) Press($"{RoomPath}/SettingsPanel/Button_Volume{button}");
            Assert.Equal(shown, TextOf("SettingsPanel/Volume/Text"));
            Assert.Equal(volume, Lua("return Settings.volume"));
        }
        Assert.Equal(0.3f, Find("SettingsPanel/Bar").GetComponent<Shell.Ui.UISlider>()!.value, 3);

        // Every panel of the room takes the new language at once, recycled rows included; an unknown one changes nothing.
        Lua("Network.inventory = { { product_id = 'points_100', order_id = 'A1', points = 100 } } Inventory.Refresh() return true");
        // One item is put in by hand before the switch, so there is a row already drawn in English
        // that has to change its text.
        Press($"{RoomPath}/SettingsPanel/Button_Language_vi");
        var vietnamese = new[] { ("PanelBar/Button_Bag/Text", "Túi"), ("PanelBar/Button_Settings/Text", "Cài đặt"), ("SettingsPanel/Title/Text", "Cài đặt"),
            ("SettingsPanel/Volume/Text", "Âm lượng 30%"), ("SettingsPanel/Language/Text", "Ngôn ngữ"), ("SettingsPanel/Button_Close/Text", "Đóng"),
            ("InventoryPanel/Title/Text", "Túi đồ"), ("InventoryPanel/Count/Text", "1 món") };
        foreach (var (path, text) in vietnamese) Assert.Equal(text, TextOf(path));
        var shop = new[] { ("Title/Text", "Cửa hàng"), ("Button_Buy_points_500/Text", "Mua 500 điểm"), ("Total/Text", "Điểm: 0"), ("Status/Text", "Chọn một gói") };
        foreach (var (path, text) in shop) Assert.Equal(text, Node.Find($"UI/GamePanel/ShopPanel/{path}")!.GetComponent<Text>()!.text);
        Assert.Equal("#1  100 điểm", Rows().Single().text);
        // The language button keeps its own name in either language, so a player can find the way
        // back.
        Assert.Equal("English", TextOf("SettingsPanel/Button_Language_en/Text"));

        // A refused name returns false and leaves the texts in Vietnamese, which the bag button
        // confirms.
        Assert.Equal("False", Lua("return Texts.Use('xx')"));
        Assert.Equal("False", Lua("return Texts.Use('languages')"));
        Assert.Equal("Túi", TextOf("PanelBar/Button_Bag/Text"));
        Press($"{RoomPath}/SettingsPanel/Button_Language_en");
        Assert.Equal("Bag", TextOf("PanelBar/Button_Bag/Text"));

        // A long inventory is shown in the same few recycled slots.
        Lua("local items = {} for i = 1, 500 do items[i] = { product_id = 'points_100', order_id = 'O' .. i, points = i } end Network.inventory = items Inventory.Refresh() return true");
        Assert.Equal("500 items", TextOf("InventoryPanel/Count/Text"));
        // The slot count includes hidden ones. It has to stay between 5 and 12 for 500 items, as a
        // node per item would make it grow with the list.
        Assert.InRange(Find("InventoryPanel/ScrollView_Items/Content").childCount, 5, 12);
        Assert.Equal("#1  1 points", Rows()[0].text);

        Press($"{RoomPath}/SettingsPanel/Button_Close");
        Assert.False(Find("SettingsPanel").activeSelf);
        // The settings file holds the last chosen values, one per line, with the volume written as
        // 0.3 and no float tail.
        Assert.Equal("volume=0.3\nlanguage=en\n", Lua("return VeyResourceManager.ReadText(Settings.FILE)"));
    }

    [Theory]
    [InlineData("volume=0.3\nlanguage=vi\n", "Âm lượng 30%", "Túi")]
    [InlineData("volume=7\nlanguage=vi\n", "Âm lượng 100%", "Túi")]
    [InlineData("volume=abc\nlanguage=xx\n", "Volume 80%", "Bag")]
    [InlineData("", "Volume 80%", "Bag")]
    public async Task The_kept_settings_are_taken_at_the_start_and_what_is_not_understood_leaves_the_defaults(string kept, string volume, string bag)
    {
        await using var world = await ChatWorld.StartAsync(content: live =>
        {
            // The file has to be in the data folder before the client starts, as it is read at the
            // start. A volume of 7 is limited to 100%, while abc and xx leave the default 80% and
            // English, and so does an empty file.
            File.WriteAllText(Path.Combine(live.World.Data.path, "RoomSettings.txt"), kept);
            live.WriteEmptyPackedLists();
        });
        world.PumpUntil(() => world.StateText == "Online as " + ChatWorld.PlayerName);
        Assert.Equal(volume, TextOf("SettingsPanel/Volume/Text"));
        Assert.Equal(bag, TextOf("PanelBar/Button_Bag/Text"));
    }
}
