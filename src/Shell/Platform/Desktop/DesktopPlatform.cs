using Shell.Platform.Bridge;

namespace Shell.Platform.Desktop;

/// <summary>
/// The desktop's stand-in for the device's Java side: registers the simulated classes of the engine
/// player, the publisher SDK, the store, MyCard, Facebook and Firebase. Their answers follow
/// <see cref="PlatformSettings.current"/> as it is when each call is made.
/// </summary>
public static class DesktopPlatform
{
    public static PlatformSettings settings => PlatformSettings.current;

    public static void Install()
    {
        JavaBridge.Register(new JavaClass(JavaPlayer.ClassName)
            .SetStatic(JavaPlayer.CurrentActivityField, new JavaObject(Sdk.VeySDK.ActivityClass))
            .Method(JavaPlayer.SendMessageMethod, args =>
                JavaMessages.Send(JavaClass.Arg<string>(args, 0), JavaClass.Arg<string>(args, 1), JavaClass.Arg<string>(args, 2))));
        JavaBridge.Register(SimulatedPublisherSdk.Create());
        JavaBridge.Register(SimulatedStore.Create());
        JavaBridge.Register(SimulatedMyCard.Create());
        JavaBridge.Register(SimulatedFacebook.Create());
        JavaBridge.Register(SimulatedFirebase.Create());
    }

    /// <summary>Sends an answer after the configured delay, as the Java side does when it is done.</summary>
    public static void Answer(string nodeName, string method, string text) =>
        JavaMessages.Send(nodeName, method, text, settings.answerDelay);
}
