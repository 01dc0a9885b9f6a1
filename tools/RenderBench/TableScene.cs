using System.Numerics;
using Engine;
using Engine.UI;

namespace RenderBench;

/// <summary>
/// A cutting-table scene in canvas units (720 x 1280, origin at the centre, y up): a window background, a
/// stone in front of it with a price tag drawn over it, a cut stone's two halves parted twice (the kept half
/// with a gem cap, and with a grey cap), the saw blade with its sparks, a shelf scroll view whose mask cuts a stone, and a row of meter bars
/// and buttons (30 UI elements in all). Places are public so tests can look at the pixels there.
/// </summary>
public sealed class TableScene
{
    public static readonly Color Backdrop = new(0.16f, 0.2f, 0.28f);
    public static readonly Color TagColor = new(0.95f, 0.8f, 0.1f);
    public static readonly Color GemColor = new(0.1f, 0.85f, 0.35f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    public static readonly Color ShelfColor = new(0.6f, 0.4f, 0.2f);

    public static readonly Vector3 StonePlace = new(-190, 330, -380);
    public static readonly Vector2 TagPlace = new(-190, 240);
    public static readonly Vector3 GemHalfPlace = new(110, 420, -380);
    public static readonly Vector3 GemOtherPlace = new(255, 330, -380);
    public static readonly Vector3 GreyHalfPlace = new(110, 120, -380);
    public static readonly Vector3 GreyOtherPlace = new(255, 30, -380);
    public static readonly Vector3 SawPlace = new(-150, -130, -300);
    public static readonly Vector3 SparkPlace = new(-150, -40, -320);
    public static readonly Rect ShelfRect = new(-300, -560, 600, 220); // x, y of the bottom-left corner
    public static readonly Vector3 ShelfStonePlace = new(260, -450, -200);

    public TableScene(Scene scene)
    {
        Scene.Active = scene;
        var lightObject = new GameObject("Light");
        // From the upper left, in front: faces towards the viewer and up-left are lit.
        lightObject.Transform.Rotation = LookRotation(Vector3.Normalize(new Vector3(0.5f, -0.6f, 1f)));
        Light = lightObject.AddComponent<Light>();
        Light.Ambient = new Color(0.35f, 0.35f, 0.35f);

        var cameraObject = new GameObject("UICamera");
        Camera = cameraObject.AddComponent<Camera>();

        var root = new GameObject("UIRoot", rectTransform: true);
        Canvas = root.AddComponent<Canvas>();
        Canvas.WorldCamera = Camera;
        Root = root.RectTransform!;

        var window = Box("SliceStone", Root, Vector2.Zero, new Vector2(720, 1280), Backdrop);
        Window = window.RectTransform;

        var assets = TableAssets.Shared;
        var rock = new Material("Standard", "Rock") { MainTexture = assets.Rock };
        rock.SetFloat("_Glossiness", 0.2f);
        Stone = MeshNode("Stone", Window, assets.Stone, StonePlace, 105, new Vector3(15, 30, 0), rock);
        Tag = Box("Price", Window, TagPlace, new Vector2(120, 40), TagColor);

        // As the slice task makes them: the kept half's cut face in the gem material, or in a grey copy of the rock.
        var gem = new Material("Standard", "jiemian_lv") { MainTexture = assets.Gem };
        gem.SetFloat("_Glossiness", 0.9f);
        var right = new Material(rock) { Name = "right" };
        var greyCap = new Material(rock) { Name = "left" };
        greyCap.SetColor("_Color", Grey);
        GemHalf = MeshNode("left", Window, assets.KeptHalf, GemHalfPlace, 95, new Vector3(0, 0, 0), rock, gem);
        MeshNode("right", Window, assets.OtherHalf, GemOtherPlace, 95, new Vector3(0, 140, 0), rock, right);
        GreyHalf = MeshNode("left", Window, assets.KeptHalf, GreyHalfPlace, 95, new Vector3(0, 0, 0), rock, greyCap);
        MeshNode("right", Window, assets.OtherHalf, GreyOtherPlace, 95, new Vector3(0, 140, 0), rock, right);

        var steel = new Material("Standard", "jupian") { MainTexture = assets.SawSteel };
        steel.SetFloat("_Glossiness", 0.7f);
        // The blade lies in its x-z plane: stand it up to face the viewer, a little tilted.
        Saw = MeshNode("jupian_l", Window, assets.Saw, SawPlace, 130, new Vector3(-70, 0, 0), steel);

        var sparkObject = new GameObject("KGD");
        sparkObject.Transform.SetParent(Window, false);
        sparkObject.Transform.LocalPosition = SparkPlace;
        sparkObject.Transform.LocalRotation = LookRotation(Vector3.Normalize(new Vector3(0.4f, 1f, 0f)));
        Sparks = sparkObject.AddComponent<ParticleSystem>();
        sparkObject.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material("Unlit/Transparent", "spark") { MainTexture = assets.Spark, RenderQueue = 3000 };
        Sparks.RandomSeed = 5;
        Sparks.EmissionRate = 120;
        Sparks.StartLifetime = 0.6f;
        Sparks.StartSpeed = 600;
        Sparks.ConeAngle = 25;
        Sparks.GravityModifier = 40;
        Sparks.StartSize = 26;
        Sparks.EndSize = 10;
        Sparks.StartColor = new Color(1f, 0.75f, 0.2f);
        Sparks.EndColor = new Color(0.9f, 0.2f, 0.05f, 0.4f);

        var shelf = Rect("Scroll View", Window, ShelfRect.center, ShelfRect.size);
        shelf.GameObject.AddComponent<RectMask2D>();
        Box("Viewport", shelf, Vector2.Zero, ShelfRect.size, ShelfColor);
        Shelf = shelf;
        ShelfStone = MeshNode("stone01", shelf, assets.ShelfStone, ShelfStonePlace - new Vector3(ShelfRect.center, 0), 115, new Vector3(0, 60, 10), rock);

        // Meter bars and buttons: the rest of the 30 elements.
        for (var i = 0; i < 20; i++)
            Box("dianliang" + (i + 1), Window, new Vector2(-285 + i * 30, 590), new Vector2(22, 40), new Color(0.2f, 0.8f, 0.3f));
        for (var i = 0; i < 6; i++)
            Box("Button" + i, Window, new Vector2(-250 + i * 100, -270), new Vector2(80, 50), new Color(0.8f, 0.3f, 0.2f));
        Box("Back", Window, new Vector2(-320, 530), new Vector2(60, 60), new Color(0.9f, 0.9f, 0.9f));
    }

    public Light Light { get; }
    public Camera Camera { get; }
    public Canvas Canvas { get; }
    public RectTransform Root { get; }
    public RectTransform Window { get; }
    public GameObject Stone { get; }
    public Image Tag { get; }
    public GameObject GemHalf { get; }
    public GameObject GreyHalf { get; }
    public GameObject Saw { get; }
    public ParticleSystem Sparks { get; }
    public RectTransform Shelf { get; }
    public GameObject ShelfStone { get; }

    /// <summary>Where a point given in the window's canvas units shows on the screen (pixels, origin top-left).</summary>
    public (int X, int Y) PixelOf(Vector3 canvasPoint)
    {
        var world = Window.TransformPoint(canvasPoint);
        var s = Camera.WorldToScreenPoint(world);
        return ((int)MathF.Round(s.X), (int)MathF.Round(Screen.height - s.Y));
    }

    public static Quaternion LookRotation(Vector3 forward)
    {
        // Yaw about y then pitch about x, as the engine's Euler order turns +z onto forward.
        var yaw = MathF.Atan2(forward.X, forward.Z);
        var pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        var rt = go.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    private static Image Box(string name, Transform parent, Vector2 position, Vector2 size, Color color)
    {
        var image = Rect(name, parent, position, size).GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static GameObject MeshNode(string name, Transform parent, Mesh mesh, Vector3 place, float scale, Vector3 euler, params Material[] materials)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = place;
        go.Transform.LocalScale = new Vector3(scale);
        go.Transform.LocalEulerAngles = euler;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SetSharedMaterials(materials);
        return go;
    }
}
