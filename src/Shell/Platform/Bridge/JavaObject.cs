namespace Shell.Platform.Bridge;

/// <summary>A reference to a Java object handed across the bridge (an activity); only its class is known here.</summary>
public sealed record JavaObject(string className);
