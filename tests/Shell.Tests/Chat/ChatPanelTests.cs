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
        chat.PumpUntil(() => chat.Lines.LastOrDefault() == "tester: hello <b>room</b> 中文");

        Assert.Equal("", field.text);
        // Another player's markup is shown as it was typed, never obeyed.
        var row = chat.Find("ScrollView_Lines/Content").children[^1].GetComponent<Text>()!;
        Assert.False(row.supportRichText);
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
        chat.Type("second");
        chat.Tap(KeyCode.Return);
        chat.PumpUntil(() => chat.Lines.LastOrDefault() == "tester: second");

        Assert.Equal(["tester: first", "tester: second"], chat.Lines.TakeLast(2));
        Assert.True(field.isFocused);
        Assert.Equal("", field.text);
    }

    [Fact]
    public async Task Losing_the_server_shows_the_disconnection_and_the_reconnect_button_brings_the_room_back()
    {
        await using var chat = await ChatWorld.StartAsync();
        chat.PumpUntil(() => chat.StateText == Online);
        int port = chat.Server.Port;
        var send = chat.Get<Button>("Button_Send");
        Assert.True(send.interactable);

        await chat.StopServerAsync();
        chat.PumpUntil(() => chat.StateText == Disconnected);
        Assert.True(chat.Find("Top/Button_Reconnect").activeInHierarchy);
        Assert.Equal("* connection lost", chat.Lines.Last());
        Assert.False(send.interactable);

        chat.RestartServer(port);
        chat.Click("Top/Button_Reconnect");
        chat.PumpUntil(() => chat.StateText == Online);
        Assert.False(chat.Find("Top/Button_Reconnect").activeSelf);
        Assert.True(send.interactable);
        Assert.Equal("* tester joined the room", chat.Lines.Last());
    }
}
