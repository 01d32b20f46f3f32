using System.Numerics;
using Qelo.Platform.Devices;
using Qelo.Platform.Render;
using Raylib_cs;

namespace Qelo.Platform.Engine;

/// <summary>
/// The engine loop in a real window drawn with raylib. Keys stand in for the glasses: Space is the
/// hardware button, 1, 2 and 3 are touch-pad taps; the mouse is the head (once it moves) and a
/// click a screen tap. O turns the device a quarter, C switches the camera and V picks the next one.
/// </summary>
public sealed class DesktopHost : EngineHost
{
    const KeyboardKey ButtonKey = KeyboardKey.Space;
    const KeyboardKey TurnKey = KeyboardKey.O;
    const KeyboardKey CameraKey = KeyboardKey.C;
    const KeyboardKey CycleKey = KeyboardKey.V;

    static readonly (KeyboardKey Key, int Taps)[] TapKeys =
    [
        (KeyboardKey.One, 1), (KeyboardKey.Two, 2), (KeyboardKey.Three, 3),
        (KeyboardKey.Kp1, 1), (KeyboardKey.Kp2, 2), (KeyboardKey.Kp3, 3),
    ];

    readonly RaylibCanvas? _canvas;
    readonly bool _windowOpen;
    bool _focused;
    bool _paused;
    Vector2? _pointer;

    /// <summary>Opens the window; throws <see cref="HostStartException"/> when there is no display to open it on.</summary>
    public DesktopHost(HostOptions options) : base(options, TimeProvider.System)
    {
        try
        {
            if (X11Display.Problem() is { } problem)
                throw new HostStartException("fail open window: " + problem + " (--headless runs without a window)");
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.WindowTitle ?? options.ApplicationName);
            _windowOpen = Raylib.IsWindowReady();
            if (!_windowOpen)
                throw new HostStartException("fail open window (--headless runs without a window)");
            _canvas = new RaylibCanvas(FontStack.Default);
            _focused = Raylib.IsWindowFocused();
            RestartClock();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    protected override Canvas Canvas => _canvas!;

    protected override bool CloseRequested => Raylib.WindowShouldClose();

    protected override void PollInput()
    {
        if (Raylib.IsKeyPressed(ButtonKey)) EngineInput.RaiseButtonDown();
        if (Raylib.IsKeyReleased(ButtonKey)) EngineInput.RaiseButtonUp();
        foreach ((KeyboardKey key, int taps) in TapKeys)
            if (Raylib.IsKeyPressed(key)) EngineInput.RaiseTap(taps);

        if (Raylib.IsKeyPressed(TurnKey)) EngineInput.TurnDevice();
        if (Raylib.IsKeyPressed(CameraKey)) EngineInput.RaiseCameraToggle();
        if (Raylib.IsKeyPressed(CycleKey)) EngineInput.RaiseCameraCycle();

        // The head looks ahead until the pointer first moves: where it rests at start says nothing.
        Vector2 pointer = Raylib.GetMousePosition();
        if (_pointer is { } last && last != pointer)
            EngineInput.MovePointer(pointer, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        _pointer = pointer;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) EngineInput.RaiseScreenTap(pointer);

        if (Raylib.IsWindowResized()) RequestRedraw();
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            RequestRedraw();
            ChangeFocus(_focused = focused);
        }
        bool paused = Raylib.IsWindowMinimized();
        if (paused != _paused) ChangePause(_paused = paused);
    }

    // raylib polls input when a frame ends; a pass without a frame polls here instead.
    protected override void EndPass(bool drew)
    {
        if (!drew) Raylib.PollInputEvents();
    }

    protected override bool SaveScreenshot(string path)
    {
        // The frame's shapes are still batched; draw them before reading the pixels back.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, path)) return true;
            DeviceLog.Write("engine fail write screenshot (" + path + ")");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Opens web addresses in the user's browser; other schemes are refused.</summary>
    protected internal override void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            DeviceLog.Write("engine fail open url: only http and https addresses are opened (" + UrlText.ForLog(url) + ")");
            return;
        }
        new XdgOpener().Open(uri.AbsoluteUri);
    }

    protected override void DisposePlatform()
    {
        _canvas?.Dispose();
        if (_windowOpen) Raylib.CloseWindow();
    }
}
