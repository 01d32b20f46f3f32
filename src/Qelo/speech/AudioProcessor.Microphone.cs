/*
 * Keeps the capture input in step with the settings and the session, by checks that can be
 * repeated freely. CheckAudioSource reads the selected input, then runs the engine microphone's
 * check and the bridge's, which end in MicrophoneActivation or MicrophoneDeactivation. Starting
 * takes several calls: one issues the start, later ones confirm it or count down to giving up. The
 * calls share _micName, _micSubmit, _micCreate and _micActive, which ClearMicrophone resets
 * together so that a new start can be issued.
 */
using System.Globalization;
using System.Text;
using Qelo.Platform.Audio;
using Qelo.Platform.Engine;

namespace Qelo;

// Which input runs: the microphone the user chose (or the first one), started through the
// engine's looping microphone clip, or the native bridge. A start is issued, then confirmed once
// the clip is being written; it is given up after 250 checks without progress.
public sealed partial class AudioProcessor
{
    const int MicStartChecks = 250;
    const int MicClipSeconds = 1;
    const double AudioResetSettleSeconds = 1.0;

    AudioSource? _audioSource;
    string _sourceName = "";
    string _micName = "";
    /// <summary>
    /// Doubles as a latch: the missing-microphone error is logged only when this turns false, and
    /// while it is false MicrophoneActivation issues no engine start.
    /// </summary>
    bool _micsFound = true;
    /// <summary>
    /// Set as soon as a start is issued, confirmed or not, so that deactivation also undoes a start
    /// still pending.
    /// </summary>
    bool _micCreate;
    /// <summary>
    /// Checks left for a pending start, 0 when none is pending. While it is above 0, FixedUpdate
    /// runs CheckAudioSource on every step instead of once in 50.
    /// </summary>
    int _micSubmit;
    bool _micActive;

    /// <summary>The user is listening: a session is open and not paused.</summary>
    public bool Listening => ActiveSession && AppState.TranscriptionStatus == Types.TranscriptionBreakStatus.Resume;

    /// <summary>The microphone delivers audio.</summary>
    internal bool MicrophoneActive => _micActive;

    // Selecting the nearby device's name means listening to its captions instead of a microphone.
    bool StreamSelected => AppState.MulticastName is { Length: > 0 } name && _sourceName == name;

    /// <summary>Starts or stops the input to match the settings and the session.</summary>
    public void CheckAudioSource()
    {
        // Has to come first: StreamSelected compares _sourceName, and both checks below branch on
        // it.
        SetAudioSource();
        CheckEngineMicrophone();
        CheckNative();
        if (StreamSelected) ScreenWakeManager.Shared.Acquire(ScreenWakeManager.HoldMulticast);
        else ScreenWakeManager.Shared.Release(ScreenWakeManager.HoldMulticast);
    }

    /// <summary>Reads the selected input and hands it to the bridge.</summary>
    public void SetAudioSource()
    {
        if (_bridge is not { } bridge)
        {
            _sourceName = AppState.SelectedAudioDevice;
            return;
        }
        bool oldApi = AppState.AndroidApiLevel <= 30;
        _sourceName = oldApi ? AppState.SelectedAudioSource : AppState.SelectedAudioDevice;
        // Tested only after _sourceName is set, since it reads that field. A nearby device's name
        // is not an audio input, so the bridge is not given it.
        if (StreamSelected) return;
        if (oldApi) bridge.SetSourceDevice(_sourceName);
        else bridge.SetAvcommDevice(_sourceName);
    }

    void CheckEngineMicrophone()
    {
        // After an audio reset the device list is left alone for a second: with a reset at 12.0, a
        // check at 12.6 returns here and one at 13.0 goes on.
        if (_bridge != null || EngineTime.Time - AppState.LastAudioResetTime < AudioResetSettleSeconds) return;
        string[] devices = Microphone.Devices;
        if (devices.Length == 0)
        {
            if (_micsFound) _log.E?.Log("failure no Microphones found");
            _micsFound = false;
            MicrophoneDeactivation();
            return;
        }
        _micsFound = true;
        if (!AppState.ActiveSession || StreamSelected)
        {
            MicrophoneDeactivation();
            return;
        }
        // The choice is frozen while a start is pending, so the follow-up asks for the position of
        // the same microphone that was started.
        if (_micSubmit <= 0) ChooseMicrophone(devices);
        MicrophoneActivation();
    }

    /// <summary>
    /// Sets _micName, stopping a running microphone only if the choice differs. With "default"
    /// selected and devices A and B, the first call picks A; the next finds "default" not listed,
    /// falls back to A again and returns without a restart.
    /// </summary>
    void ChooseMicrophone(string[] devices)
    {
        string selected = AppState.SelectedAudioDevice;
        string chosen;
        string message;
        if (selected == "default" && _micName.Length == 0)
        {
            chosen = devices[0];
            message = "success Microphone trying default (";
        }
        else if (Array.IndexOf(devices, selected) < 0)
        {
            chosen = devices[0];
            if (chosen == _micName) return;
            _log.E?.Log("failure Microphone chosen (" + selected + ") not found using default (" + chosen + ")");
            MicrophoneDeactivation();
            _micName = chosen;
            return;
        }
        else
        {
            chosen = selected;
            message = "success Microphone trying chosen (";
        }
        if (chosen == _micName) return;
        _log.I?.Log(message + chosen + ")");
        // Stop before renaming: deactivation ends the microphone by its old name and then clears
        // _micName.
        MicrophoneDeactivation();
        _micName = chosen;
    }

    void CheckNative()
    {
        if (_bridge is { } bridge)
        {
            bridge.CheckOptions();
            if (AppState.ActiveSession)
            {
                SetAudioSource();
                // A paused session only mutes the source and leaves it running. Listening also
                // needs _initdone, so the check made inside Start mutes it until a later check.
                bridge.MuteSource(!Listening);
                bridge.MuteOutput(!AppState.EnableEcho);
                bridge.SetRayneo(AppState.Rayneo);
            }
            else
            {
                bridge.SetRayneo("off");
            }
        }
        // Reached without a bridge too. An engine start is then followed up twice per pass: the
        // issuing pass leaves _micSubmit at 249, the next at 247.
        if (AppState.ActiveSession && !StreamSelected) MicrophoneActivation();
        else MicrophoneDeactivation();
    }

    /// <summary>Issues a start of the input, or follows up a pending one.</summary>
    public void MicrophoneActivation()
    {
        if (AppState.UseNativeAudio)
        {
            NativeActivation();
            return;
        }
        // With nothing listed there is nothing to start; the check says so once.
        if (_micActive || !_micsFound || _audioSource is not { } player) return;
        if (_micSubmit <= 0)
        {
            if (_bridge == null && _micName.Length == 0)
            {
                // A start before the first device check chooses as that check would, so the check keeps it running.
                string[] devices = Microphone.Devices;
                if (devices.Length == 0) return;
                ChooseMicrophone(devices);
            }
            DumpMicrophoneDevices("MicrophoneActivation");
            _log.I?.Log(Text("MicrophoneActivation {0} ({1}) {2} {3}", _micActive, _micName, _appFocus, !_appPause))
                ?.Log("MicrophoneActivation selected mic " + _micName)
                .Log(Text("MicrophoneActivation samplerate out: {0}", AppState.AudioActualSampleRate));
            player.Loop = true;
            player.Mute = false;
            if (_bridge == null) player.Clip = Microphone.Start(_micName, true, MicClipSeconds, AppState.AudioActualSampleRate);
            _micCreate = true;
            _micSubmit = MicStartChecks;
            _log.I?.Log(Text("MicrophoneActivation audioSource.clip.freq: {0}", player.Clip?.Frequency ?? 0))
                ?.Log(Text("MicrophoneActivation audioSource.clip.chan: {0}", player.Clip?.Channels ?? 0));
            return;
        }
        _micSubmit--;
        // Playback waits until the clip holds samples. The count drops before this test, so the
        // last check can still succeed; at 0 the start is undone and a later check may issue a new
        // one.
        if (Microphone.GetPosition(_micName) <= 0)
        {
            if (_micSubmit > 0) return;
            MicrophoneDeactivation();
            _log.E?.Log("fail MicrophoneActivation " + _micName);
            return;
        }
        player.Play();
        if (_bridge is { } bridge)
        {
            bridge.Start();
            bridge.Pause(false);
        }
        _micSubmit = 0;
        _micActive = true;
        _log.I?.Log("done MicrophoneActivation n(" + _micName + ")" + Text(" c({0})", player.Clip != null) + Text(" v({0})", player.Volume));
    }

    /// <summary>Stops the input; nothing happens when no start was issued.</summary>
    public void MicrophoneDeactivation()
    {
        if (AppState.UseNativeAudio)
        {
            NativeDeactivation();
            return;
        }
        // Makes repeated calls harmless, as when both checks of one pass ask for a stop.
        if (!_micCreate) return;
        DumpMicrophoneDevices("MicrophoneDeactivation");
        _log.I?.Log(Text("MicrophoneDeactivation {0} ({1}) {2} {3}", _micActive, _micName, _appFocus, !_appPause));
        if (_audioSource is { } player)
        {
            player.Loop = false;
            if (_micActive) player.Stop();
            player.Clip = null;
        }
        if (_bridge is { } bridge)
        {
            bridge.Pause(true);
            bridge.Stop();
        }
        else
        {
            Microphone.End(_micName);
        }
        // Comes last because the steps above still need _micActive and _micName.
        ClearMicrophone();
    }

    /// <summary>
    /// Takes two calls: the first only marks the start as pending, which brings the second on the
    /// next fixed step, and that one starts the bridge without testing a position.
    /// </summary>
    void NativeActivation()
    {
        if (_micActive || _bridge is not { } bridge) return;
        if (_micSubmit <= 0)
        {
            _micCreate = true;
            _micSubmit = MicStartChecks;
            return;
        }
        bridge.Start();
        bridge.Pause(false);
        _micSubmit = 0;
        _micActive = true;
    }

    void NativeDeactivation()
    {
        if (!_micCreate) return;
        if (_bridge is { } bridge)
        {
            bridge.Pause(true);
            bridge.Stop();
        }
        ClearMicrophone();
    }

    void ClearMicrophone()
    {
        _micName = "";
        _micSubmit = 0;
        _micActive = false;
        _micCreate = false;
    }

    /// <summary>Logs the microphones the engine lists, with their indexes.</summary>
    public void DumpMicrophoneDevices(string prefix)
    {
        // Leaves before the devices are listed unless trace logging is on. Two microphones give
        // "prefix Microphone.devices 2 0:(A) 1:(B)".
        if (_log.T is not { } log) return;
        string[] devices = Microphone.Devices;
        var line = new StringBuilder(Text("{0} Microphone.devices {1}", prefix, devices.Length));
        for (int i = 0; i < devices.Length; i++) line.Append(Text(" {0}:({1})", i, devices[i]));
        log.Log(line.ToString());
    }

    /// <summary>
    /// Device names must be passed as arguments or appended outside the format, since a brace
    /// inside the format string can make string.Format throw.
    /// </summary>
    static string Text(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
