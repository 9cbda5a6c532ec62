namespace Shell.Net;

/// <summary>
/// One socket event: a <see cref="Host.Protocal"/> code and, for a message, its body (possibly empty);
/// null data for the events that carry none. A body is valid only during the call: copy it to keep it.
/// </summary>
public delegate void SocketEvent(int key, ReadOnlyMemory<byte>? data);
