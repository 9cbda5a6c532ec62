using System.Collections;
using System.Numerics;
using Engine;
using Engine.Assets.Audio;
using Engine.Assets.Bundles;
using Engine.Assets.Sprites;
using Engine.Assets.Textures;
using Engine.Particles;
using Engine.Routines;
using Engine.Scene;
using Engine.Tweening;
using Engine.Ui;
using Engine.Web;
using Formats.Buffers;
using LuaBridge.Binding;

namespace Shell.Lua;

/// <summary>
/// Every class table the scripts reach by name, in one place: a subsystem that exposes a class adds
/// its line here. Objects of other types still cross as userdata with all their public members.
/// </summary>
public static class LuaBindings
{
    public static LuaTypeTable Table() => LuaTypeTable.General()
        // Collections: their members come with any object; the class tables make them constructible.
        .Add(typeof(List<object>), "List")
        .Add(typeof(Dictionary<object, object>), "Dictionary")
        .Add(typeof(KeyValuePair<object, object>), "KeyValuePair")
        .Add<IDictionary>("IDictionary")
        .Add<IList>("IList")

        // Engine kinds.
        .Add<Node>()
        .Add<Component>()
        .Add<Transform>()
        .Add<Engine.Scene.Scene>()
        .Add(typeof(SceneManager))
        .Add(typeof(Engine.Time.Time))
        .Add(typeof(Application))
        .Add(typeof(SystemInfo))
        .Add<Vector2>()
        .Add<Vector3>()
        .Add<Quaternion>()
        .Add<AsyncOperation>()
        .Add<WebRequest>()
        .Add<WaitForSeconds>()
        .Add<WaitForSecondsRealtime>()
        .Add<WaitForEndOfFrame>()
        .Add<Routine>()
        .Add(typeof(Engine.Input.Input))
        .Add(typeof(Screen))
        .Add<Camera>()
        .Add<Canvas>()
        .Add<CanvasGroup>()
        .Add<RectTransform>()
        .Add(typeof(RectTransformUtility))
        .Add<Edge>()
        .Add<Axis>()
        .Add<TextAnchor>()
        .Add<Graphic>()
        .Add<Image>()
        .Add<RawImage>()
        .Add<RectMask>()
        .Add<Material>()
        .Add<Shader>()
        .Add<LayoutGroup>()
        .Add<HorizontalLayoutGroup>()
        .Add<VerticalLayoutGroup>()
        .Add<GridLayoutGroup>()
        .Add<ContentSizeFitter>()
        .Add<LayoutElement>()
        .Add<Shadow>()
        .Add<Outline>()
        .Add<Texture2D>()
        .Add<Sprite>()
        .Add<AudioClip>()
        .Add<AudioSource>()
        .Add<Bundle>()
        .Add<TextAsset>()
        .Add<ParticleSystem>()
        .Add<Tween>()
        .Add<Sequence>()

        // Shell classes.
        .Add<Framework.Manager>()
        .Add<LuaManager>()
        .Add<DataBuffer>()

        // Framework and host.
        .Add<Framework.Facade>()
        .Add(typeof(Framework.Util))
        .Add<Framework.View>()
        .Add<Framework.NetworkManager>()
        .Add<Framework.ObjectPoolManager>()
        .Add<Framework.PanelManager>()
        .Add<Framework.SoundManager>()
        .Add<Framework.ThreadManager>()
        .Add<Framework.TimerManager>()
        .Add(typeof(Shell.Constants.AppConst))

        // Resource service and the UI event bridge.
        .Add<Shell.Resources.VeyResourceManager>()
        .Add<Shell.Ui.UILuaEvent>()
        .Add<Shell.Ui.UIEvent>()
        .Add<Shell.Ui.UIEventDrag>()
        .Add<Shell.Ui.UIAnimationEvent>()
        .Add<Shell.Ui.UISlider>()

        // Built-in resources and templates, for the demo's first screen.
        .Add(typeof(Engine.Assets.Resources.BuiltInResources))
        .Add<Engine.Scene.Templates.NodeTemplate>()

        // The demo chat: texts, colours, its entry field, buttons, the scrolling list and the Enter key.
        .Add<Color>()
        .Add<Text>()
        .Add<Engine.Ui.Widgets.Selectable>()
        .Add<Engine.Ui.Widgets.Button>()
        .Add<Engine.Ui.Widgets.InputField>()
        .Add<Engine.Ui.Widgets.ScrollRect>()
        .Add<Engine.Input.KeyCode>()

        // Platform services: the publisher SDK, purchases, social sign-in, and the desktop's simulated accounts and receipt check.
        .Add<Shell.Platform.Sdk.VeySDK>()
        .Add(typeof(Shell.Platform.Sdk.TextChecker))
        .Add(typeof(Shell.Platform.Purchase.CashFlowManager))
        .Add<Shell.Platform.Purchase.MyCard>()
        .Add(typeof(Shell.Platform.Purchase.Alipay))
        .Add(typeof(Shell.Platform.SignIn.VeyFacebook))
        .Add(typeof(Shell.Platform.SignIn.VeyAppleSignIn))
        .Add<Shell.Scheduler.Coroutines>()
        .Add(typeof(Shell.Platform.Desktop.SimulatedPublisherSdk))
        .Add(typeof(Shell.Platform.Desktop.ReceiptServer))

        // Lua helper library, the framework's bundle loader and file transfer.
        .Add(typeof(LuaHelper))
        .Add(typeof(StringExtensionMethods))
        .Add<ResourceManager>()
        .Add<LoadedBundleInfo>()
        .Add(typeof(Shell.Platform.Transfer.FTP))
        .Add(typeof(Shell.Platform.Transfer.VeyHttp))
        .Add<Shell.Platform.Transfer.EArea>()

        // Packed content updates: the resource state they end in, and the role archives they install, read back as pictures.
        .Add<Shell.Resources.VeyResourceManager.EState>("ResourceState")
        .Add(typeof(Shell.Roles.RolePicManager))
        .Add<Shell.Roles.Jmp>()
        .Add<Formats.Roles.ERolePart>()
        .Add<Engine.Assets.Textures.TextureFormat>();
}
