using System.Diagnostics;
using System.Numerics;
using Engine.Raylib.Mouse;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The windowed host: the same frame loop as the headless host, plus a window. Before each frame it feeds the
/// mouse (as one finger, with every press and release the window reported since the last frame, in order)
/// and the window size to the engine; after the frame's logic it draws the 3D scene and
/// the canvases, shows the frame and waits out the rest of the frame time. Everything else, the game
/// included, runs exactly as under <see cref="HeadlessHost"/>. One window per process (Raylib has one).
/// </summary>
public class RaylibHost : GameHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string DefaultTitle = "tavix";

    private static bool s_windowOpen;

    private readonly Renderer _renderer;
    private readonly Stopwatch _frameClock = new();
    // Presses and releases since the last frame, in window coordinates, as the window system reported them.
    private readonly List<(int Button, bool Pressed, Vector2 At)> _buttons = new();
    private bool _open;
    private int _drawFailures;

    /// <summary>Opens the window. Throws <see cref="HostStartException"/> when there is no display, no
    /// OpenGL 3.3 or no font that can draw Chinese, with a message that says what to install.</summary>
    public RaylibHost(int width = DefaultWidth, int height = DefaultHeight, string title = DefaultTitle, bool resizable = true)
    {
        TargetFrameRate = 60;
        try
        {
            DisplayCheck.Require();
            if (s_windowOpen)
                throw new InvalidOperationException("a window is already open in this process; dispose its host first");
            // Without a font set, the system's is read and parsed on a worker while the window opens.
            var fontLoad = Font.DefaultIfSet is { HasFace: true } ? null : Task.Run(FontLocator.TryLoadSystemFont);

            RaylibLog.Install();
            // Raylib crashes on a display its GLFW cannot reach; this connection checks it first and holds it while GLFW connects.
            using (X11Display.Open())
            {
                RL.SetConfigFlags(resizable ? ConfigFlags.ResizableWindow : 0);
                RL.InitWindow(width, height, title);
            }
            if (!RL.IsWindowReady())
            {
                throw new HostStartException("the window could not be opened: OpenGL 3.3 is needed " +
                    "(on Debian without a GPU driver: apt-get install libgl1 libgl1-mesa-dri libglx-mesa0)");
            }
            _open = s_windowOpen = true;
            if (fontLoad != null)
            {
                Font.Default = fontLoad.GetAwaiter().GetResult()
                    ?? throw new HostStartException("no font that can draw Chinese was found; " + FontLocator.InstallHint);
            }
            // Escape is the phone's back key for the game, not a way to close the window.
            RL.SetExitKey(KeyboardKey.Null);
            _renderer = new Renderer();
            UpdateScreenSize();
            Input.Reset();
            Input.touchSupported = false;
            if (!MouseButtonHook.Install((button, pressed, at) => _buttons.Add((button, pressed, at))))
                EngineLog.LogWarning("the window's mouse button events cannot be reached; a click within one frame may be lost");
        }
        catch
        {
            CloseWindow();
            base.Dispose();
            throw;
        }
    }

    /// <summary>Seconds per frame for the clocks; none follows the real clock.</summary>
    public double? FixedStep { get; set; }

    /// <summary>Seconds the last frame took (input, logic, drawing, showing), without the wait for the frame rate.</summary>
    public double LastFrameWorkSeconds { get; private set; }

    /// <summary>Draw counts of the last frame, for tests and diagnostics.</summary>
    public int MeshItemsDrawn => _renderer.MeshItemsDrawn;

    public int CanvasBatchesDrawn => _renderer.CanvasBatchesDrawn;

    public override bool ShouldClose => base.ShouldClose || (_open && RL.WindowShouldClose());

    protected override double NextDelta() => FixedStep is { } step ? (FramesRun == 0 ? 0 : step) : base.NextDelta();

    protected override void BeginFrame()
    {
        _frameClock.Restart();
        UpdateScreenSize();
        var windowSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        var surfaceSize = new Vector2(Screen.width, Screen.height);
        foreach (var (button, pressed, at) in _buttons)
            Input.Report(button, pressed, ToEnginePointer(at, windowSize, surfaceSize));
        _buttons.Clear();
        var pointer = ToEnginePointer(RL.GetMousePosition(), windowSize, surfaceSize);
        Input.Feed(pointer,
            RL.IsMouseButtonDown(MouseButton.Left), RL.IsMouseButtonDown(MouseButton.Right),
            RL.IsMouseButtonDown(MouseButton.Middle), RL.GetMouseWheelMove());
    }

    protected override void Draw()
    {
        base.Draw();
        RL.BeginDrawing();
        try
        {
            _renderer.Render(Scene, Screen.width, Screen.height);
        }
        catch (Exception ex)
        {
            // Keep the window alive; a renderer fault each frame is said a few times, not forever.
            if (++_drawFailures <= 3)
                EngineLog.LogException(ex);
        }
    }

    protected override void EndFrame()
    {
        if (FrameDrawn)
            RL.EndDrawing();
        LastFrameWorkSeconds = _frameClock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Writes a PNG of the current frame to a path (absolute, or relative to the working folder). The scene
    /// is drawn again as it stands, so right after a frame this is that frame.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var image = ReadFrame();
        try
        {
            if (!RL.ExportImage(image, full))
                throw new IOException("the screenshot could not be written to " + full);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>The current frame as a texture (row 0 at the top), drawn again as in <see cref="SaveScreenshot"/>.</summary>
    public unsafe Engine.Texture2D CaptureScreen()
    {
        var image = ReadFrame();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new Engine.Texture2D(image.Width, image.Height, bytes, "Screenshot");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private Image ReadFrame()
    {
        if (!_open)
            throw new InvalidOperationException("the window is closed");
        _renderer.Render(Scene, Screen.width, Screen.height);
        // Reads the back buffer, top row first, alpha forced to opaque.
        var image = RL.LoadImageFromScreen();
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    /// <summary>
    /// Window coordinates (points, y down from the top) to the engine's pointer position (pixels of the
    /// drawing surface, y up from the bottom edge). The two sizes differ on high-density displays.
    /// </summary>
    internal static Vector2 ToEnginePointer(Vector2 window, Vector2 windowSize, Vector2 surfaceSize)
    {
        var sx = windowSize.X > 0 ? surfaceSize.X / windowSize.X : 1f;
        var sy = windowSize.Y > 0 ? surfaceSize.Y / windowSize.Y : 1f;
        return new Vector2(window.X * sx, surfaceSize.Y - window.Y * sy);
    }

    private static void UpdateScreenSize()
    {
        Screen.width = Math.Max(1, RL.GetRenderWidth());
        Screen.height = Math.Max(1, RL.GetRenderHeight());
    }

    private void CloseWindow()
    {
        if (!_open)
            return;
        _open = false;
        s_windowOpen = false;
        MouseButtonHook.Uninstall();
        RL.CloseWindow();
    }

    public override void Dispose()
    {
        if (_open)
        {
            _renderer.Dispose();
            CloseWindow();
        }
        base.Dispose();
    }
}
