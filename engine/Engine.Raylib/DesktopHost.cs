using System.Numerics;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Runs the engine's frame loop in a real window: the real clock, the keyboard and pointer, the
/// window's size, pause on minimise and focus, and drawing of the UI canvases in the render
/// phase. Everything else is the same frame loop the headless host runs.
/// </summary>
public sealed class DesktopHost
{
    private readonly DesktopOptions _options;
    private readonly InputState _input = new();
    private readonly DeviceTextures _textures = new();
    private readonly UIRenderer _ui;
    private readonly SceneRenderer _scene;
    private FrameLoop? _loop;
    private RaylibAudioDevice? _audio;
    private bool _drawThisFrame;
    private bool _shootThisFrame;

    public DesktopHost(DesktopOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _scene = new SceneRenderer(_textures);
        _ui = new UIRenderer(_textures, _scene.PictureOf);
    }

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// Opens the window, lets <paramref name="buildScene"/> build the start scene, and runs frames
    /// until the window is closed, the application quits or the frame limit is reached. On the way
    /// out every scene object is destroyed, so that every OnDestroy runs, then the window closes.
    /// </summary>
    public void Run(Action<FrameLoop> buildScene)
    {
        ArgumentNullException.ThrowIfNull(buildScene);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        try
        {
            // Escape belongs to the system (it raises the escape event), not to the window library.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(_options.TargetFps);

            _loop = new FrameLoop(new StopwatchClock(), _input);
            _loop.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Graphics.Backend = _scene;
            _audio = RaylibAudioDevice.Start();
            _loop.AddPhaseHandler(FramePhase.Render, Render);
            buildScene(_loop);

            while (!Raylib.WindowShouldClose() && !_loop.QuitRequested)
            {
                var last = _options.Frames > 0 && FramesRun + 1 >= _options.Frames;
                RunOneFrame(last);
                if (last)
                    break;
            }
        }
        finally
        {
            _loop?.Shutdown();
            _audio?.Shutdown();
            _ui.ReleaseAll();
            _scene.ReleaseAll();
            Raylib.CloseWindow();
        }
    }

    private void RunOneFrame(bool last)
    {
        var minimised = Raylib.IsWindowMinimized();
        _loop!.SetPaused(minimised);
        _loop.SetFocused(Raylib.IsWindowFocused());
        if (Raylib.IsWindowResized() || Application.ScreenWidth != Raylib.GetScreenWidth() || Application.ScreenHeight != Raylib.GetScreenHeight())
            _loop.SetScreenSize(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        ReadInput();

        _drawThisFrame = !minimised;
        _shootThisFrame = last && _options.ScreenshotPath is not null;
        if (!_drawThisFrame)
        {
            // A minimised window still runs the loop (the pause must reach the system), but
            // draws nothing; the event poll keeps the window responsive.
            Raylib.PollInputEvents();
            Thread.Sleep(1000 / Math.Max(1, _options.TargetFps));
        }
        _loop.RunFrame();
        FramesRun++;
    }

    private void ReadInput()
    {
        // A key pressed and let go between two frames still counts as pressed in the next one.
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            foreach (var (key, raw) in KeyMap.Pairs)
            {
                if ((int)raw == code)
                    _input.SetKey(key, true);
            }
        }
        foreach (var (key, raw) in KeyMap.Pairs)
            _input.SetKey(key, Raylib.IsKeyDown(raw));

        var mouse = Raylib.GetMousePosition();
        _input.PointerPosition = new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y);
        for (var b = 0; b < 3; b++)
        {
            var button = b switch { 0 => MouseButton.Left, 1 => MouseButton.Right, _ => MouseButton.Middle };
            if (Raylib.IsMouseButtonPressed(button))
                _input.SetPointerButton(b, true);
            _input.SetPointerButton(b, Raylib.IsMouseButtonDown(button));
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
            _input.AddScroll(wheel);
    }

    private void Render()
    {
        _audio?.Update();
        if (!_drawThisFrame)
            return;
        Raylib.BeginDrawing();
        // Each camera clears as it is set to; without any camera the window is black.
        Raylib.ClearBackground(UIRenderer.ToWindow(Color.Black));
        Graphics.RenderAllCameras();
        _ui.Draw(Raylib.GetScreenHeight());
        _scene.ReleaseDestroyed();
        if (_shootThisFrame)
            SaveScreenshot(_options.ScreenshotPath!);
        // The swap waits for the display and the frame cap: that is no work of the frame.
        var swap = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        _loop!.ReportWait(System.Diagnostics.Stopwatch.GetElapsedTime(swap).TotalSeconds);
    }

    // Read back before the buffers swap, so the image is exactly the frame just drawn. The
    // library batches its drawing until the end of the frame: flush the batch first.
    private static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
                Log.Error($"the screenshot could not be saved to {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
