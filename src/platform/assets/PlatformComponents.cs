using Platform.Ads;
using Platform.Anim;
using Platform.Audio;
using Platform.Engine;
using Platform.Input;
using Platform.Native;
using Platform.Os;
using Platform.Physics;
using Platform.Render;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace Platform.Assets;

/// <summary>The platform's component types and interfaces that scene files may name (a test keeps it whole).</summary>
public static class PlatformComponents
{
    /// <summary>The list, in no particular order.</summary>
    public static IReadOnlyList<Type> All { get; } =
    [
        typeof(AudioSource), typeof(Animator),
        typeof(Collider), typeof(BoxCollider), typeof(PolygonCollider),
        typeof(Renderer), typeof(SpriteRenderer), typeof(LineRenderer), typeof(QuadMesh),
        typeof(Camera), typeof(VideoPlayer), typeof(IPictureDecoder),
        typeof(Canvas), typeof(RectTransform), typeof(Graphic), typeof(Image), typeof(RawImage), typeof(Button), typeof(Toggle),
        typeof(Label), typeof(WorldLabel), typeof(IText), typeof(Dialog),
        typeof(AdPanel),
        typeof(IPointerDownHandler), typeof(IDragHandler), typeof(IPointerUpHandler), typeof(IPointerClickHandler),
        typeof(IPointerRaycaster), typeof(ISceneSource), typeof(ISceneBuild), typeof(IAsset), typeof(IAudioOutput), typeof(IInputSource),
        typeof(IProcessLauncher), typeof(IAlertSurface), typeof(IWebViewSurface),
    ];
}
