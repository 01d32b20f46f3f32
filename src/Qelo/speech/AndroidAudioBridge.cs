/*
 * Turns microphone buffers delivered by an Android library into fixed-size blocks on a shared
 * queue, and passes audio settings the other way. Control goes out through _javaBridge as method
 * names, and the library answers by calling the IZimoAudioProxy methods, some on its own threads.
 * Push needs SetMemPool and SetOutPipe to have run first, or it drops the audio. The lifecycle
 * runs Create, Start, Pause(true), Stop, Delete, and a call whose precondition is not met returns
 * without effect. Device lists reported by the library are kept, so the options can be rebuilt
 * when the nearby device's name changes.
 */
using System.Collections.Concurrent;
using System.Globalization;

namespace Qelo;

/// <summary>
/// Captures the microphone through the application's Android library instead of the engine, and
/// controls the Android audio source, usage and content type, communication mode, noise
/// suppression, microphone zoom, device choice and the RayNeo audio modes. It drives the
/// library's qe.lo.libqelo.AndroidAudioBridge object by method name and is called back as its
/// <see cref="IZimoAudioProxy"/>. Made only on Android, where a Java runtime exists.
/// </summary>
public sealed class AndroidAudioBridge : IAudioBridge, IZimoAudioProxy
{
    public const string JavaClass = "qe.lo.libqelo.AndroidAudioBridge";
    const string BuiltInEarpiece = "built-in earpiece";

    readonly Logger _log;
    readonly Action<string, string> _updateSetting;
    readonly IJavaObject _zimoActivity;
    readonly IJavaObject _javaBridge;
    /// <summary>
    /// One proxy object serves both the library's bridge and the activity, so both call back into
    /// this instance.
    /// </summary>
    readonly object _proxy;
    readonly int _blockSize;

    // Read by the library's capture thread.
    volatile ConcurrentBag<byte[]>? _memPool;
    volatile ConcurrentQueue<byte[]>? _outPipe;
    volatile bool _pause;

    /// <summary>
    /// These two flags guard the lifecycle: _start becomes true only while _create is true, and
    /// Delete refuses while _start is true.
    /// </summary>
    bool _create;
    bool _start;

    // Written by the library's threads, read when the option lists are rebuilt.
    volatile List<AndroidAudioDeviceInfo>? _devices;
    volatile List<AndroidAudioDeviceInfo>? _sourceDevices;
    volatile List<AndroidAudioDeviceInfo>? _outputDevices;

    /// <summary>
    /// "None" equals neither an empty name nor "default", so the first call with either of them
    /// gets past the unchanged-name test.
    /// </summary>
    string _avcommDevice = "None";
    string _sourceDevice = "None";
    string _outputDevice = "None";
    /// <summary>
    /// Set by CheckOptions and read in Options, which also runs inside the library's callbacks,
    /// hence volatile.
    /// </summary>
    volatile string _multicastName = "";

    // The values last sent to the library; what the library starts with.
    bool _enableModeComm = true;
    bool _enableNoiseCancel = true;
    bool _enableZoomMic;
    string _audioSource;
    string _audioAttributes;
    string _audioContentType;

    /// <param name="java">The Android side.</param>
    /// <param name="updateSetting">Applies and stores a setting by name; by default through a data service of the bridge's own.</param>
    public AndroidAudioBridge(IJavaRuntime java, Action<string, string>? updateSetting = null)
    {
        _audioSource = AppState.AudioSource;
        _audioAttributes = AppState.AudioAttributes;
        _audioContentType = AppState.AudioContentType;
        _proxy = java.Implement(IZimoAudioProxy.JavaInterface, this);
        _log = new Logger("AndroidAudioBridge");
        _updateSetting = updateSetting ?? new DataService().UpdateSetting;
        // Two bytes per 16-bit sample: a buffer of 1024 samples gives blocks of 2048 bytes. It is
        // set before the Java object is made because that constructor receives it.
        _blockSize = AppState.AudioTargetDspBuffer * 2;
        _zimoActivity = java.CurrentActivity;
        _javaBridge = java.New(JavaClass, _zimoActivity, _proxy, _blockSize);
    }

    /// <summary>Bytes per captured block: the capture block length in 16-bit samples.</summary>
    public int BlockSize => _blockSize;

    public void SetMemPool(ConcurrentBag<byte[]> pool) => _memPool = pool;

    public void SetOutPipe(ConcurrentQueue<byte[]> queue) => _outPipe = queue;

    public void Create()
    {
        if (_create) return;
        // Sends the modes that changed since construction, so the library has them before it
        // creates anything.
        CheckAudioModes(false);
        _javaBridge.Call("Create");
        _zimoActivity.Call("SetZimoProxy", _proxy);
        _create = true;
    }

    public void CreateSource()
    {
        if (_create) _javaBridge.Call("CreateSource");
    }

    public void CreateOutput()
    {
        if (_create) _javaBridge.Call("CreateOutput");
    }

    /// <summary>
    /// Leaves _pause as it was: after a Stop it is still true, so Push keeps dropping buffers until
    /// Pause(false) is called.
    /// </summary>
    public void Start()
    {
        if (!_create || _start) return;
        CheckAudioModes(false);
        // Taken once per successful start and released in Stop; the _start guard in both methods
        // keeps the two paired.
        ScreenWakeManager.Shared.Acquire(ScreenWakeManager.HoldAndroidAudioBridge);
        _javaBridge.Call("Start");
        _start = true;
    }

    public void Pause(bool pause)
    {
        if (!_start) return;
        _javaBridge.Call("Pause", pause);
        _pause = pause;
    }

    /// <summary>
    /// Works only from the paused state, so callers must call Pause(true) first; otherwise capture
    /// goes on and the wake hold is kept.
    /// </summary>
    public void Stop()
    {
        if (!_start || !_pause) return;
        _javaBridge.Call("Stop");
        ScreenWakeManager.Shared.Release(ScreenWakeManager.HoldAndroidAudioBridge);
        _start = false;
    }

    public void Delete()
    {
        if (!_create || _start) return;
        // The activity lets go of the proxy before the bridge is deleted. The brackets pass one
        // argument that is null, where a bare null could be taken for the argument array itself.
        _zimoActivity.Call("SetZimoProxy", [null]);
        _javaBridge.Call("Delete");
        _create = false;
    }

    public bool SetBuiltInAvcomm() => _javaBridge.Call<bool>("SetBuiltInAvcomm");

    public bool SetBuiltInSource() => _javaBridge.Call<bool>("SetBuiltInSource");

    public bool SetBuiltInOutput() => _javaBridge.Call<bool>("SetBuiltInOutput");

    public void SetRayneo(string mode) => _javaBridge.Call("SetRayneo", mode);

    public void MuteSource(bool mute) => _javaBridge.Call("MuteSource", mute);

    public void MuteOutput(bool mute) => _javaBridge.Call("MuteOutput", mute);

    public void AcquireScreenWake() => _javaBridge.Call("AcquireScreenWake");

    public void ReleaseScreenWake() => _javaBridge.Call("ReleaseScreenWake");

    /// <summary>
    /// Asks the library for the value and feeds it to the same method the library calls back, so
    /// both routes share its checks.
    /// </summary>
    public void CheckSystemTheme() => SetSystemTheme(_javaBridge.Call<string>("GetSystemTheme"));

    public void CheckRootFontScale() => SetRootFontScale(_javaBridge.Call<float>("GetRootFontScale"));

    public void SetAvcommDevice(string name)
    {
        if (name == _avcommDevice) return;
        _log.D?.Log("SetAvcommDevice (" + name + ")");
        if (!string.IsNullOrEmpty(name) && name != "default")
        {
            _avcommDevice = name;
            _log.I?.Log("SetAvcommDevice success (" + name + ")");
            _javaBridge.Call("SetAvcommDevice", name);
        }
        else if (SetBuiltInAvcomm())
        {
            // Stores the real device name and not "default", so a repeated "default" differs from
            // the field and asks the library for its built-in device again. The name also goes to
            // AppState, which then shows the device really chosen.
            _avcommDevice = _javaBridge.Call<string>("GetBuiltInAvcomm");
            AppState.SelectedAudioDevice = _avcommDevice;
            _log.I?.Log("SetAvcommDevice default (" + _avcommDevice + ")");
        }
        else
        {
            // The last choice stays, so the next call tries again.
            _log.W?.Log("SetAvcommDevice failure (" + _avcommDevice + ")");
        }
    }

    /// <summary>
    /// Three cases: an empty or null name picks the built-in device, "default" clears the choice,
    /// and anything else is passed on as a device name. Unlike SetAvcommDevice, the name is stored
    /// as given, so repeating "default" does nothing.
    /// </summary>
    public void SetSourceDevice(string name)
    {
        if (name == _sourceDevice) return;
        _sourceDevice = name;
        if (string.IsNullOrEmpty(name)) SetBuiltInSource();
        else if (name == "default") _javaBridge.Call("ClearSourceDevice");
        else _javaBridge.Call("SetSourceDevice", name);
    }

    public void SetOutputDevice(string name)
    {
        if (name == _outputDevice) return;
        _outputDevice = name;
        if (string.IsNullOrEmpty(name)) SetBuiltInOutput();
        else if (name == "default") _javaBridge.Call("ClearOutputDevice");
        else _javaBridge.Call("SetOutputDevice", name);
    }

    /// <summary>Sends each audio mode that differs from the value last sent, or every one when forced.</summary>
    public void CheckAudioModes(bool force = false)
    {
        Send(force, ref _enableModeComm, AppState.EnableModeComm, "EnableModeComm");
        Send(force, ref _enableZoomMic, AppState.EnableMicZoom, "EnableZoomMic");
        Send(force, ref _enableNoiseCancel, AppState.EnableNoiseCancel, "EnableNoiseCancel");
        Send(force, ref _audioSource, AppState.AudioSource, "SetAudioSource");
        Send(force, ref _audioAttributes, AppState.AudioAttributes, "SetAudioAttributes");
        Send(force, ref _audioContentType, AppState.AudioContentType, "SetAudioContentType");
    }

    /// <summary>
    /// The field is passed by reference so that the comparison and the update act on the caller's
    /// own record of the last value; with force the value goes out even when equal.
    /// </summary>
    void Send<T>(bool force, ref T sent, T value, string method)
    {
        if (!force && EqualityComparer<T>.Default.Equals(sent, value)) return;
        sent = value;
        _javaBridge.Call(method, value);
    }

    /// <summary>Republishes the communication and capture choices when the nearby device's name changed.</summary>
    public void CheckOptions()
    {
        string name = AppState.MulticastName;
        if (name == _multicastName) return;
        _multicastName = name;
        PublishAvcommOptions();
        PublishSourceOptions();
    }

    // Calls from the Android library.

    /// <summary>Cuts the buffer into blocks of exactly the block size, the last one padded with silence.</summary>
    public void Push(byte[] buffer)
    {
        // Copied to locals so that the null test and the later use see the same object, even if a
        // setter replaces it meanwhile.
        var pool = _memPool;
        var pipe = _outPipe;
        if (_pause || pool == null || pipe == null) return;
        // With 2048-byte blocks, a buffer of 5000 bytes gives two full blocks and a third with 904
        // bytes of audio and 1144 of zeros. An empty buffer queues nothing.
        for (int offset = 0; offset < buffer.Length; offset += _blockSize)
        {
            int length = Math.Min(_blockSize, buffer.Length - offset);
            // A pooled block of another length is discarded and a new one allocated, so every
            // block queued here has exactly _blockSize bytes.
            if (!pool.TryTake(out byte[]? block) || block.Length != _blockSize) block = new byte[_blockSize];
            buffer.AsSpan(offset, length).CopyTo(block);
            // A reused block still holds earlier audio, so the tail must be cleared or old sound
            // would follow the new.
            if (length < _blockSize) block.AsSpan(length).Clear();
            pipe.Enqueue(block);
        }
    }

    public void Log(int level, string msg)
    {
        // Level 0 messages are dropped; the others carry the library's own level to the logger.
        if (level == 0) return;
        _log.Log(level)?.Log("proxy " + msg);
    }

    public void SetAvcommDevices(string devices)
    {
        // The list is replaced whole, never edited, so a reader on another thread sees either the
        // old or the new one. Text that does not decode leaves null, which Options treats as no
        // devices.
        _devices = DecodeDevices(devices, "SetAvcommDevices");
        _log.I?.Log("SetAvcommDevices raw" + Json.Encode(_devices));
        PublishAvcommOptions();
    }

    public void SetSourceDevices(string devices)
    {
        _sourceDevices = DecodeDevices(devices, "SetSourceDevices");
        _log.I?.Log("SetSourceDevices " + Json.Encode(_sourceDevices));
        PublishSourceOptions();
    }

    public void SetOutputDevices(string devices)
    {
        _outputDevices = DecodeDevices(devices, "SetOutputDevices");
        _log.I?.Log("SetOutputDevices " + Json.Encode(_outputDevices));
        AppState.SetAudioOutputOptions(Options(_outputDevices, withNearby: false, skipEarpiece: false));
    }

    public void ButtonDown() => ClickRouter.Shared.ButtonDown();

    public void ButtonUp() => ClickRouter.Shared.ButtonUp();

    public void SetSystemTheme(string theme)
    {
        // An unchanged theme is not stored again; null can arrive when the library has no answer
        // for CheckSystemTheme.
        if (theme == null || theme == AppState.SystemTheme) return;
        _updateSetting("SystemTheme", theme);
        _log.I?.Log("SetSystemTheme " + theme);
    }

    public void SetRootFontScale(float scale)
    {
        // NaN, infinity, zero and negative scales stop here, before the cast to int, which has no
        // meaningful result for non-finite values.
        if (!float.IsFinite(scale) || scale <= 0)
        {
            _log.W?.Log("fail SetRootFontScale (" + scale.ToString(CultureInfo.InvariantCulture) + ")");
            return;
        }
        // The base size is 16: a scale of 1.0 gives 16 and 1.15 gives 18.4, stored as 18. Exact
        // halves go to the even number, so 16.5 becomes 16.
        int size = (int)Math.Round(scale * 16.0, MidpointRounding.ToEven);
        if (size == AppState.RootFontSize) return;
        _updateSetting("RootFontSize", size.ToString(CultureInfo.InvariantCulture));
        _log.I?.Log(string.Format(CultureInfo.InvariantCulture, "SetRootFontScale {0} {1}", scale, size));
    }

    void PublishAvcommOptions()
    {
        string options = Options(_devices, withNearby: true, skipEarpiece: true);
        AppState.SetAudioDeviceOptions(options);
        _log.W?.Log("SetAvcommDevices opt " + options);
    }

    void PublishSourceOptions() =>
        AppState.SetAudioSourceOptions(Options(_sourceDevices, withNearby: true, skipEarpiece: true));

    /// <summary>The [value, label] pairs of a device choice: the default, the nearby device, then each reported device.</summary>
    string Options(List<AndroidAudioDeviceInfo>? devices, bool withNearby, bool skipEarpiece)
    {
        // "default" comes first even when no list has arrived; it is the word the device setters
        // treat specially. With one device "Mic" and no nearby name the result is
        // [["default","default"],["Mic","Mic"]].
        List<string[]> pairs = [["default", "default"]];
        string nearby = _multicastName;
        if (withNearby && nearby.Length > 0) pairs.Add([nearby, nearby]);
        foreach (var device in devices ?? [])
        {
            // Drops the earpiece from the communication and capture choices, while the output list
            // keeps it.
            if (skipEarpiece && device.prettyName == BuiltInEarpiece) continue;
            pairs.Add([device.prettyName, device.prettyName]);
        }
        return Json.Encode(pairs) ?? "[]";
    }

    List<AndroidAudioDeviceInfo>? DecodeDevices(string devices, string method)
    {
        var list = Json<List<AndroidAudioDeviceInfo>>.Decode(devices);
        if (list == null) _log.W?.Log("fail " + method + ": not a device list");
        return list;
    }
}
