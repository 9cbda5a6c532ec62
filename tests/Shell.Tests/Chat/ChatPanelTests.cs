/*
 * Each test starts its own ChatWorld, pumps it until the state line says the player is online, and
 * then acts as the player with scripted clicks, typing and key taps. Those calls only advance
 * frames and do not wait for the server, so PumpUntil has to see the echoed row before the test
 * asserts on it. Texts are compared through Lines, which strips the noparse and colour tags;
 * checks on links and geometry read the row's UIText itself.
 */
using Engine.Input;
using Engine.Ui;
using Engine.Ui.Widgets;
using Shell.Tests.Resources;

namespace Shell.Tests.Chat;

/// <summary>The demo screen's chat, driven through the event system against the real demo game server.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class ChatPanelTests
{
    private const string Online = "Online as " + ChatWorld.PlayerName;
    private const string Disconnected = "Disconnected";

    [Fact]
    public async Task A_line_typed_and_sent_comes_back_from_the_room_into_the_list_shown_as_typed()
    {
        await using var chat = await ChatWorld.StartAsync();
        chat.PumpUntil(() => chat.StateText == Online);
        Assert.False(chat.Find("Top/Button_Reconnect").activeSelf);
        Assert.Contains("* welcome, tester", chat.Lines);

        chat.Click("InputField_Chat");
        chat.Type("hello <b>room</b> 中文");
        var field = chat.Get<InputField>("InputField_Chat");
        Assert.Equal("hello <b>room</b> 中文", field.text);
        chat.Click("Button_Send");
        // Lines leaves the typed <b> tags in, so this also shows that they came back from the room
        // unchanged.
        chat.PumpUntil(() => chat.Lines.LastOrDefault() == "tester: hello <b>room</b> 中文");

        Assert.Equal("", field.text);
        // Another player's markup is shown as it was typed, never obeyed; only the speaker's name is a link.
        var row = chat.Find("ScrollView_Lines/Content").children[^1].GetComponent<Shell.Ui.UIText>()!;
        Assert.Equal("player:tester", Assert.Single(row.urlInfos).urlText);
        row.Rebuild();
        // The string is the shown line without its spaces, 25 characters, so 4 * 25 + 4 = 104
        // vertices are expected. Had the <b> pair been obeyed, its seven characters would have no
        // quads and the count would fall short.
        Assert.Equal(4 * "tester:hello<b>room</b>中文".Length + 4, row.meshVertices.Count);
    }

    [Fact]
    public async Task A_click_on_the_speakers_name_starts_a_reply_to_them()
    {
        await using var chat = await ChatWorld.StartAsync();
        chat.PumpUntil(() => chat.StateText == Online);
        chat.Click("InputField_Chat");
        chat.Type("anyone here?");
        chat.Click("Button_Send");
        chat.PumpUntil(() => chat.Lines.LastOrDefault() == "tester: anyone here?");
        chat.Step(2);

        var row = chat.Find("ScrollView_Lines/Content").children[^1].GetComponent<Shell.Ui.UIText>()!;
        var name = Assert.Single(Assert.Single(row.urlInfos).rects);
        // The link's rect is in the row's own space, while ClickAt takes the pointer position, so
        // the centre goes through the row's matrix first.
        var at = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(name.center, 0), row.transform.localToWorldMatrix);
        chat.ClickAt(at.X, at.Y);

        Assert.Equal("@tester ", chat.Get<InputField>("InputField_Chat").text);
    }

    [Fact]
    public async Task Enter_in_the_field_sends_and_keeps_the_field_open_for_the_next_line()
    {
        await using var chat = await ChatWorld.StartAsync();
        chat.PumpUntil(() => chat.StateText == Online);
        var field = chat.Get<InputField>("InputField_Chat");

        chat.Click("InputField_Chat");
        chat.Type("first");
        chat.Tap(KeyCode.Return);
        // There is no second click on the field, so this text arrives only if Enter left the focus
        // there.
        chat.Type("second");
        chat.Tap(KeyCode.Return);
        chat.PumpUntil(() => chat.Lines.LastOrDefault() == "tester: second");

        Assert.Equal(["tester: first", "tester: second"], chat.Lines.TakeLast(2));
        Assert.True(field.isFocused);
        Assert.Equal("", field.text);
    }

    [Fact]
    public async Task A_long_talk_keeps_the_last_fifty_lines_with_the_newest_in_sight_at_the_bottom_of_the_list()
    {
        await using var chat = await ChatWorld.StartAsync();
        chat.PumpUntil(() => chat.StateText == Online);
        chat.Click("InputField_Chat");
        for (int i = 1; i <= 55; i++)
        {
            chat.Type($"line {i}");
            chat.Tap(KeyCode.Return);
        }
        chat.PumpUntil(() => chat.Lines.LastOrDefault() == "tester: line 55");
        chat.Step();

        // Two room notices and 55 lines: the oldest seven have gone.
        var lines = chat.Lines.ToList();
        Assert.Equal(Enumerable.Range(6, 50).Select(i => $"tester: line {i}"), lines);
        var view = Corners(chat.Find("ScrollView_Lines"));
        var rows = chat.Find("ScrollView_Lines/Content").children;
        // Rows moved to the end for newer lines are laid out there: each row sits below the one before.
        for (int i = 1; i < rows.Count; i++) Assert.True(Corners(rows[i]).top <= Corners(rows[i - 1]).bottom, $"row {i} is not below row {i - 1}");
        var newest = Corners(rows[^1]);
        // Both edges of the newest row must lie within the view, so a row cut off at the bottom
        // fails too.
        Assert.InRange(newest.bottom, view.bottom, view.top);
        Assert.InRange(newest.top, view.bottom, view.top);
        Assert.True(Corners(rows[0]).bottom > view.top);     // the oldest lie above, out of sight until scrolled to

        // Corner 0 is the bottom left and corner 1 the top left, with y growing upwards, so a
        // lower row has smaller values.
        static (float bottom, float top) Corners(Engine.Scene.Node node)
        {
            var corners = new System.Numerics.Vector3[4];
            ((Engine.Ui.RectTransform)node.transform).GetWorldCorners(corners);
            return (corners[0].Y, corners[1].Y);
        }
    }

    [Fact]
    public async Task Losing_the_server_shows_the_disconnection_and_the_reconnect_button_brings_the_room_back()
    {
        await using var chat = await ChatWorld.StartAsync();
        chat.PumpUntil(() => chat.StateText == Online);
        // The port is read while the server still runs, because the scripts were given this number
        // at start and the new server must listen on the same one.
        int port = chat.Server.Port;
        var send = chat.Get<Button>("Button_Send");
        Assert.True(send.interactable);

        // Waited for here, not awaited: the Lua state belongs to this thread, and a continuation may run on another.
        chat.StopServerAsync().GetAwaiter().GetResult();
        chat.PumpUntil(() => chat.StateText == Disconnected);
        Assert.True(chat.Find("Top/Button_Reconnect").activeInHierarchy);
        Assert.Equal("* connection lost", chat.Lines.Last());
        Assert.False(send.interactable);

        chat.RestartServer(port);
        chat.Click("Top/Button_Reconnect");
        // The welcome and the room's join line are separate messages: wait for the second.
        chat.PumpUntil(() => chat.StateText == Online && chat.Lines.LastOrDefault() == "* tester joined the room");
        Assert.False(chat.Find("Top/Button_Reconnect").activeSelf);
        Assert.True(send.interactable);
    }
}
