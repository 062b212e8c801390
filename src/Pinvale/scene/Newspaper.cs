using System.Numerics;
using Pinvale.Engine.Platform;
using Pinvale.Engine;
using Pinvale.Engine.Animation;
using Pinvale.Engine.Content;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Presentation;

namespace Pinvale.Scene;

/// <summary>What <see cref="Newspaper.Build"/> made.</summary>
public sealed record NewspaperRefs(
    NewsEffect NewsEffect,
    GameObject Root,
    Camera NewsCamera,
    GameObject Paper,
    Animator Animator,
    Material PageMaterial,
    TextMesh PlayerName,
    TextMesh Headline,
    GameObject Photo);

/// <summary>
/// The newspaper: a front page that spins onto the screen like an old newsreel and stays there.
/// <code>
/// Newspaper            NewsEffect; far below the hall, on the newspaper's layer
///   News Camera        draws only that layer, over the lane view (off until the paper is shown)
///   Paper              front page, Animator ("idle", "news" ending in OnAnimationEnd), NewsEffectHelper
///     Back             the plain back of the sheet
///     Photo            the camera manager's screenShot material over the page's photo frame
///     Headline         3D text (specialEventText)
///     Player Name      3D text (playerName)
/// </code>
/// </summary>
public static class Newspaper
{
    public const string PageTexture = "Newspaper/frontPage";
    public const string FontFile = "Fonts/NotoSans-Bold.ttf";

    /// <summary>The page picture's size in pixels; texts and photo are placed in its pixels.</summary>
    public const int PagePixelsWide = 600, PagePixelsHigh = 800;

    /// <summary>The photo frame's opening in page pixels (bottom-left origin).</summary>
    public const int PhotoX = 26, PhotoY = 296, PhotoW = 368, PhotoH = 207;

    /// <summary>The paper's size in metres: one page pixel is 1.25 mm.</summary>
    public const float PageHeight = 1f, PageWidth = PageHeight * PagePixelsWide / PagePixelsHigh;

    /// <summary>How far in front of the news camera the paper comes to rest, and where it starts.</summary>
    public const float RestDistance = 1.5f, StartDistance = 14f;

    /// <summary>Length of the "news" clip: the paper's way onto the screen.</summary>
    public const float NewsSeconds = 1.5f;

    /// <summary>Far below the hall's floor, out of every lane camera's sight.</summary>
    public static readonly Vector3 Origin = new(0f, -60f, 0f);

    /// <summary>Builds the newspaper; <paramref name="screenShot"/> is the camera manager's photo material.</summary>
    public static NewspaperRefs Build(Material screenShot)
    {
        ArgumentNullException.ThrowIfNull(screenShot);
        int layer = CameraRig.NewsLayer;

        var root = new GameObject("Newspaper") { Layer = layer };
        root.Transform.Position = Origin;

        var cameraObject = new GameObject("News Camera", root.Transform) { Layer = layer };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.Near = 0.1f;
        camera.Far = 40f;
        camera.CullingMask = 1 << layer;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.Depth = 10f;
        // In a window narrower than square the page would lose its sides.
        cameraObject.AddComponent<WidenForNarrowWindow>(w => { w.fieldOfView = 40f; w.minAspect = 1f; });
        cameraObject.SetActive(false);

        var paper = new GameObject("Paper", root.Transform) { Layer = layer };
        paper.Transform.LocalPosition = new Vector3(0f, 0f, -StartDistance);
        var page = new Material("newsPaper", MaterialShader.Unlit);
        var pageTexture = Resources.Load<Texture2D>(PageTexture);
        if (pageTexture != null) page.SetTexture(Material.MainTexProperty, pageTexture);
        else page.Color = new Color(0.93f, 0.91f, 0.85f);
        paper.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Quad(PageWidth, PageHeight, "newspaper page"); r.SharedMaterial = page; });

        var back = new GameObject("Back", paper.Transform) { Layer = layer };
        back.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        back.Transform.LocalPosition = new Vector3(0f, 0f, -0.002f);
        var backMaterial = new Material("newsPaper back", MaterialShader.Unlit) { Color = new Color(0.78f, 0.76f, 0.71f) };
        back.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Quad(PageWidth, PageHeight, "newspaper back"); r.SharedMaterial = backMaterial; });

        var photo = new GameObject("Photo", paper.Transform) { Layer = layer };
        photo.Transform.LocalPosition = PagePoint(PhotoX + PhotoW / 2f, PhotoY + PhotoH / 2f, 0.001f);
        photo.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshFactory.Quad(PhotoW * PageWidth / PagePixelsWide, PhotoH * PageHeight / PagePixelsHigh, "newspaper photo");
            r.SharedMaterial = screenShot;
        });

        string? font = FontPath();
        var headline = Text(paper, "Headline", font, PagePoint(300, 592, 0.002f), 0.05f, new Color(0.08f, 0.07f, 0.06f), NewsEffect.DefaultHeadline);
        var name = Text(paper, "Player Name", font, PagePoint(300, 548, 0.002f), 0.034f, new Color(0.55f, 0.08f, 0.08f), "");

        var animator = paper.AddComponent<Animator>();
        animator.AddState(NewsEffect.IdleState, IdleClip());
        animator.AddState(NewsEffect.NewsState, NewsClip());
        paper.AddComponent<NewsEffectHelper>();

        var news = root.AddComponent<NewsEffect>(n =>
        {
            n.animator = animator;
            n.cam = camera;
            n.newsPaperMaterial = page;
            n.playerName = name;
            n.specialEventText = headline;
        });
        return new NewspaperRefs(news, root, camera, paper, animator, page, name, headline, photo);
    }

    // The page's pixel (px, py), bottom-left origin, as a point of the paper (centre origin), a little in front of it.
    private static Vector3 PagePoint(float px, float py, float z) =>
        new(px / PagePixelsWide * PageWidth - PageWidth / 2f, py / PagePixelsHigh * PageHeight - PageHeight / 2f, z);

    private static TextMesh Text(GameObject paper, string name, string? font, Vector3 at, float size, Color color, string text)
    {
        var go = new GameObject(name, paper.Transform) { Layer = paper.Layer };
        go.Transform.LocalPosition = at;
        var mesh = go.AddComponent<TextMesh>();
        mesh.Font = font;
        mesh.FontSize = 96;
        mesh.CharacterSize = size;
        mesh.Color = color;
        mesh.Anchor = TextAnchor.MiddleCenter;
        mesh.Alignment = TextAlignment.Center;
        mesh.Text = text;
        return mesh;
    }

    // The 3D text takes a file path; resolve it where the resources are, so it works from any folder.
    internal static string? FontPath()
    {
        string? root = Resources.IsAvailable ? Resources.Cache.ResourcesRoot : null;
        if (root == null) return null;
        string file = Path.Combine(root, FontFile);
        return File.Exists(file) ? file : null;
    }

    private static AnimationClip IdleClip() => new AnimationClip(NewsEffect.IdleState)
        .AddPositionTrack("", (0f, new Vector3(0f, 0f, -StartDistance)))
        .AddEulerTrack("", (0f, Vector3.Zero));

    // The newsreel spin: the page flies in from the distance turning fast, slows and settles with a slight tilt.
    private static AnimationClip NewsClip()
    {
        float rest = -RestDistance;
        var clip = new AnimationClip(NewsEffect.NewsState)
            .AddPositionTrack("",
                (0f, new Vector3(0f, 0f, -StartDistance)),
                (0.5f, new Vector3(0f, 0f, -6.5f)),
                (1.0f, new Vector3(0f, 0f, -2.6f)),
                (1.3f, new Vector3(0f, 0f, rest - 0.08f)),
                (NewsSeconds, new Vector3(0f, 0f, rest)))
            .AddEulerTrack("",
                (0f, new Vector3(0f, 0f, -1080f)),
                (0.5f, new Vector3(0f, 0f, -560f)),
                (1.0f, new Vector3(0f, 0f, -150f)),
                (1.3f, new Vector3(0f, 0f, -18f)),
                (NewsSeconds, new Vector3(0f, 0f, -3f)))
            .AddEvent(NewsSeconds, nameof(NewsEffectHelper.OnAnimationEnd));
        clip.Length = NewsSeconds;
        return clip;
    }
}
