using Formats.Textures;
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

        // Role figures: the texture pool, role pictures and their tints, the archive index, the atlas maker, the drawer.
        .Add(typeof(Shell.Images.TexturePool))
        .Add<Shell.Roles.Jmp>()
        .Add<Formats.Roles.ERolePart>()
        .Add<Formats.Roles.OrnColor>()
        .Add<Formats.Roles.EColorPart>()
        .Add(typeof(Shell.Roles.RolePicManager))
        .Add<Shell.Roles.JmpAtlasMaker>()
        .Add<Shell.Roles.AtlasRect>()
        .Add<Shell.Roles.JmpDrawer>()
        .Add(typeof(Shell.Roles.BuiltInRoleIndex))

        // Images by name from the packs, bitmaps, interface atlases, particle effects and the device rating.
        .Add<TextureFormat>()
        .Add<FilterMode>()
        .Add<Rect>()
        .Add(typeof(Shell.Images.TextureManager))
        .Add<Shell.Images.ETextureUseType>()
        .Add<Formats.Images.SimpleBmpData>()
        .Add<Formats.Images.BmpLoader>()
        .Add<Shell.Images.VeyAtlasManager>()
        .Add<Shell.Images.VeyParticleManager>()
        .Add(typeof(Shell.Platform.Device.DeviceInfo))
        .Add<Shell.Platform.Device.DeviceInfo.Level>()

        // UI widgets: the panel controller, rich text, scroll views, the chart and text effects, the small widgets and tween sequences.
        .Add<Shell.Ui.UIController>()
        .Add<Shell.Ui.UIText>()
        .Add<Shell.Ui.UIGifImage>()
        .Add<Shell.Ui.UrlInfo>()
        .Add<Shell.Ui.UIScrollContent>()
        .Add<Shell.Ui.UIScrollSnap>()
        .Add<Shell.Ui.UIScrollOnCenter>()
        .Add<Shell.Ui.UIPolygon>()
        .Add<UiEffect.GradientColor>()
        .Add<Shell.Ui.UIFocusEffect>()
        .Add<Shell.Ui.UIScaleTabGroup>()
        .Add<Shell.Ui.UIDropdown>()
        .Add<Shell.Ui.UIInputField>()
        .Add<Shell.Ui.UIRawImage>()
        .Add<Shell.Ui.UIRawImageEx>()
        .Add<Shell.Ui.UIRawImageRaycastMask>()
        .Add<Shell.Ui.SizeFitter>()
        .Add(typeof(Shell.Ui.TweenPack))
        .Add<Shell.Ui.ETweenAddKind>()
        .Add<Shell.Ui.ETweenTargetKind>()
        .Add<Shell.Ui.ETweenActionKind>()
        .Add<Shell.Ui.ETweenActionCustomKind>()

        // Asset loading and package lists: the readers handed to data callbacks, the load states and the lists.
        .Add<System.IO.BinaryReader>("BinaryReader")
        .Add<Shell.Resources.ELoadState>()
        .Add<Formats.Bundles.BundleInfo>()
        .Add<Formats.Bundles.BundleContainer>()
        .Add(typeof(Shell.Resources.RMSData))
        .Add(typeof(Shell.Resources.RMSWebLoad))

        // Packed content updates: the resource state they end in, and the role archives they install, read back as pictures.
        .Add<Shell.Resources.VeyResourceManager.EState>("ResourceState")
        .Add(typeof(Shell.Roles.RolePicManager))
        .Add<Shell.Roles.Jmp>()
        .Add<Formats.Roles.ERolePart>()
        .Add<Formats.Textures.TextureFormat>();
}
