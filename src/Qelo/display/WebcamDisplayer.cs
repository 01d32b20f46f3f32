using System.Numerics;
using Qelo.Platform.Devices;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>
/// The camera view: the live picture of the chosen camera behind the captions while
/// <see cref="AppState.CameraActive"/> is set and the camera may be used, upright, mirrored for a
/// front camera, filling its area. Status, source and turn are looked at every 16 fixed steps, or
/// at the next one after <see cref="Touch"/>. The camera is driven through a life cycle whose
/// doer this is. Main thread.
/// </summary>
public sealed class WebcamDisplayer : Component, IWebcamDisplayer, Doer, IDisposable
{
    public const string DisplayName = "WebcamDisplayer.DisplayObject";

    const int CheckEvery = 16;
    const int TurnAgainEvery = 50;
    const int LeastSide = 32;

    readonly LifeCycle _lifeCycle;
    // For the component's life: a line about the source is said while no camera is open too.
    readonly Logger _log = new("WebcamDisplayer");
    DataService? _ds;
    int _fixedCount;
    bool _dirty;
    bool _active;
    bool _onceActive;
    bool _havePerm;
    bool _saidNoCamera;
    string? _cameraName;
    CameraDevice? _camera;
    CameraTexture? _texture;
    GameObject? _displayObj;
    Image? _displayImg;
    AspectRatioFitter? _fitter;
    int _angle;
    Quaternion _baseRotation = Quaternion.Identity;

    public WebcamDisplayer() => _lifeCycle = new LifeCycle(this);

    public bool Active => _active && _havePerm;

    /// <summary>The camera's life-cycle stage.</summary>
    public LifeCycleStage Stage => _lifeCycle.Stage;

    /// <summary>The texture of the camera in use, while one is open.</summary>
    public CameraTexture? Texture => _texture;

    public void Touch() => _dirty = true;

    protected override void Awake() => AppState.TheWebcamDisplayer = this;

    protected override void OnDestroy()
    {
        Dispose();
        // A newer camera view may have registered since.
        if (AppState.TheWebcamDisplayer == this) AppState.TheWebcamDisplayer = null;
    }

    /// <summary>Lets the camera and the store go; its destroy call is the one caller.</summary>
    public void Dispose() => _lifeCycle.Delete();

    protected override void Start()
    {
        _displayObj = new GameObject(DisplayName);
        _displayObj.SetParent(GameObject);
        _displayObj.AddComponent<RectTransform>();
        _displayImg = _displayObj.AddComponent<Image>();
        _displayObj.SetActive(false);
        _fitter = GameObject.AddComponent<AspectRatioFitter>();
        _fitter.AspectMode = AspectMode.EnvelopeParent;
        _fitter.AspectRatio = 1;
        _baseRotation = _displayImg.RectTransform.Rotation;
        Fill(1, turned: false);
    }

    protected override void FixedUpdate()
    {
        if (!_dirty && ++_fixedCount % CheckEvery != 0) return;
        UpdateStatus();
        UpdateSource();
        UpdateRotation();
        _dirty = false;
    }

    void UpdateStatus()
    {
        bool on = AppState.CameraActive;
        if (on && !_active && !_havePerm) Permissions.RequestPermission(Permissions.Camera);
        _active = on;
        if (on)
        {
            _havePerm = Permissions.HavePerm(Permissions.Camera);
            if (_havePerm && !_onceActive)
            {
                _onceActive = true;
                AppState.CheckZimoVideoDevices();
            }
        }
        else
        {
            _saidNoCamera = false;
        }
        if (Active) _lifeCycle.Goto(LifeCycleStage.Focused);
        else _lifeCycle.Delete();
    }

    void UpdateSource()
    {
        if (!Active) return;
        IReadOnlyList<CameraDevice> cameras = Cameras.Devices;
        if (cameras.Count == 0)
        {
            _lifeCycle.Delete();
            _camera = null;
            if (!_saidNoCamera) _log.I?.Log("no camera: this device has none");
            _saidNoCamera = true;
            return;
        }
        _saidNoCamera = false;
        string selected = AppState.SelectedVideoSource;
        // Only a camera the device still lists is kept.
        if (selected == _cameraName && _camera is { } current && cameras.Contains(current)) return;
        _cameraName = selected;
        CameraDevice chosen = cameras.FirstOrDefault(c => c.Name == selected, cameras[0]);
        _log.W?.Log("UpdateSource (" + selected + ") (" + (_camera?.Name ?? "") + ") (" + chosen.Name + ")");
        LifeCycleStage stage = _lifeCycle.Stage;
        _lifeCycle.Delete();
        _camera = chosen;
        _lifeCycle.Create();
        _lifeCycle.Advance(stage);
    }

    void UpdateRotation()
    {
        if (!_lifeCycle.Created || _texture is not { } texture || _displayImg == null || _fitter == null) return;
        if (texture.Width <= LeastSide || texture.Height <= LeastSide) return;
        int a = texture.VideoRotationAngle;
        if (a == _angle && !_dirty && _fixedCount % TurnAgainEvery != 0) return;
        _angle = a;
        _displayImg.RectTransform.Rotation = _baseRotation * Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, a * (MathF.PI / 180));
        bool upright = a % 180 == 0;
        float q = (float)texture.Width / texture.Height;
        _fitter.AspectRatio = upright ? q : 1 / q;
        _displayImg.UvRect = !texture.Device.IsFrontFacing ? new Rect(0, 0, 1, 1)
            : upright ? new Rect(1, 0, -1, 1)
            : new Rect(0, 1, 1, -1);
        Fill(q, turned: !upright);
    }

    // Turned a quarter, the picture's rectangle is laid out across so that once turned it covers the area.
    void Fill(float aspect, bool turned)
    {
        if (_displayImg == null) return;
        RectTransform rect = _displayImg.RectTransform;
        rect.AnchoredPosition = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = Vector2.Zero;
        if (turned) rect.SetAnchors(new Vector2(0.5f - aspect / 2, 0.5f - 0.5f / aspect), new Vector2(0.5f + aspect / 2, 0.5f + 0.5f / aspect));
        else rect.SetAnchors(Vector2.Zero, Vector2.One);
    }

    public string? CycleCamera()
    {
        string old = _camera?.Name ?? "";
        IReadOnlyList<CameraDevice> cameras = Cameras.Devices;
        if (!Active || cameras.Count == 0) return old;
        int at = -1;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].Name == old) at = i;
        string next = cameras[(at + 1) % cameras.Count].Name;
        if (next != old)
        {
            _ds?.UpdateSetting("SelectedVideoSource", next);
            _dirty = true;
        }
        return next;
    }

    public bool DoCreate()
    {
        if (_camera is not { } camera || _displayImg == null) return false;
        _ds = new DataService();
        _texture = CameraTexture.Open(camera, Math.Max(Screen.Width, Screen.Height), Math.Min(Screen.Width, Screen.Height));
        if (_texture == null)
        {
            _log.W?.Log("fail DoCreate (" + camera.Name + "): the camera did not open");
            DropStore();
            return false;
        }
        _displayImg.Texture = _texture;
        _dirty = true;
        return true;
    }

    public bool DoStart()
    {
        _texture?.Play();
        if (_displayImg != null) _displayImg.Color = Color.White;
        return true;
    }

    public bool DoPause(bool pause)
    {
        if (pause) _texture?.Pause();
        else _texture?.Play();
        return true;
    }

    public bool DoFocus(bool focus)
    {
        _displayObj?.SetActive(focus);
        return true;
    }

    public bool DoStop()
    {
        if (_displayImg != null) _displayImg.Color = Color.Black;
        _texture?.Stop();
        return true;
    }

    public bool DoDelete()
    {
        if (_displayImg != null)
        {
            _displayImg.RectTransform.Rotation = _baseRotation;
            _displayImg.Texture = null;
        }
        _texture?.Dispose();
        _texture = null;
        _dirty = true;
        DropStore();
        return true;
    }

    void DropStore()
    {
        _ds?.Dispose();
        _ds = null;
    }
}
