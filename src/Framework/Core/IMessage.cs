namespace Framework;

/// <summary>A notification: its name, an optional body and an optional type tag.</summary>
public interface IMessage
{
    string Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
}

public sealed class Message(string name, object? body = null, string? type = null) : IMessage
{
    public string Name { get; } = name;
    public object? Body { get; set; } = body;
    public string? Type { get; set; } = type;

    public override string ToString() => $"Message {Name}";
}
