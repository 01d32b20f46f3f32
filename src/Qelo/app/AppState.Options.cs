using Util;
namespace Qelo;

// Run-time option lists, the camera choice and the two setting resets.
public static partial class AppState
{
    public static void SetOptions(string key, string options) => OptionsRunTimeChange[key] = options;

    public static void SetAudioDeviceOptions(string options)
    {
        UpdateHaveGlasses();
        SetOptions("SelectedAudioDevice", HideAudioOptions ? "[]" : options);
    }

    public static void SetAudioSourceOptions(string options)
    {
        UpdateHaveGlasses();
        SetOptions("SelectedAudioSource", HideAudioOptions ? "[]" : options);
    }

    public static void SetAudioOutputOptions(string options) =>
        SetOptions("SelectedAudioOutput", HideAudioOptions ? "[]" : options);

    public static void SetVideoSourceOptions(string options) => SetOptions("SelectedVideoSource", options);

    static void UpdateHaveGlasses()
    {
        HaveGlasses = true;
        ArHave3Dof = true;
    }

    /// <summary>The video source options: "Default", then every camera the engine reports while the camera is on.</summary>
    public static void CheckZimoVideoDevices()
    {
        List<string[]> options = [["Default", "Default"]];
        if (CameraActive && ThePlatformDevices is { } devices)
            foreach (string camera in devices.CameraNames) options.Add([camera, camera]);
        SetVideoSourceOptions(Json.Encode(options) ?? VideoDeviceDefaultOpt);
    }

    public static string GetCameras() =>
        OptionsRunTimeChange.TryGetValue("SelectedVideoSource", out var options) ? options : VideoDeviceDefaultOpt;

    static bool _cameraActive;

    public static bool CameraActive
    {
        get => _cameraActive;
        set
        {
            if (_cameraActive == value) return;
            _cameraActive = value;
            TheWebcamDisplayer?.Touch();
        }
    }

    public static bool ToggleCamera() => CameraActive = !CameraActive;

    public static string GetCamera() => SelectedVideoSource;

    /// <summary>Switches the camera view to the next camera; null without a camera view.</summary>
    public static string? CycleCamera() => TheWebcamDisplayer?.CycleCamera();

    /// <summary>Writes every default back and stores it, except the settings a hard reset keeps.</summary>
    public static void SettingsResetHard() => ResetSettings(name => !SettingHardNots.Contains(name));

    /// <summary>Writes back and stores the defaults of the soft-reset settings only.</summary>
    public static void SettingsResetSoft() => ResetSettings(SettingSoftKeys.Contains);

    static void ResetSettings(Func<string, bool> include)
    {
        foreach (var setting in SettingDefaults ?? [])
            if (setting.Name is { } name && include(name))
                Settings.UpdateSettingDb(name, setting.Value);
    }
}
