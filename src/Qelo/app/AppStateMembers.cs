using Util;
using System.Collections.Frozen;
using System.Reflection;

namespace Qelo;

/// <summary>
/// The members of <see cref="AppState"/> that outside text may reach by name. Writes by name reach
/// the settings and a few plain members the web UI sets; reads by name reach the settings that
/// are neither secret nor an identity, and the plain facts the web UI shows. Paths, database
/// names, identities, tokens, keys and credentials are never reached by name.
/// </summary>
internal static class AppStateMembers
{
    const BindingFlags PublicStatic = BindingFlags.Public | BindingFlags.Static;

    static readonly string[] WebWritable =
    [
        "ArRecenter", "FollowHead", "LockLandscape", "ShowPairing",
        "EnableContacts", "EnablePingMeter", "EnableRemoteLogging",
    ];

    static readonly string[] WebReadable =
    [
        .. WebWritable,
        "HaveGlasses", "ActiveSession", "TranscriptionStatus", "StartupDone", "IsOnline", "HaveAllPerms", "VoskRunning",
        "CameraActive", "EnableHud", "EnableLogging", "MaybeRtl", "AwsAuthStatus", "DeviceInfoState",
        "DeviceModel", "DeviceType", "Platform", "AndroidVersion", "AndroidApiLevel", "Version", "QeloBuild",
        "PlatformKey", "ResponderMode", "LowPowerMode", "EnableHolding", "EnableAudioOutput", "ShowWebViewer",
        "HighSubtitles", "GlassFontScale", "HaveArMode", "VideoTargetFrameRate", "UseNativeAudio",
        "UseAudioDevice", "UseAudioSource", "UseAudioOutput", "EmptyScene", "CastScene", "PairScene",
        "ActiveScene", "NormalScene", "ForcedScene", "TranslationProvider", "MulticastName",
        "SpokenKey", "ReverseKey", "MaxSource", "MaxTarget",
    ];

    // Settings that name a person; they may be written (sign-in does) but are not read back by name.
    static readonly string[] Identities = ["ContactId"];

    /// <summary>Every setting, the fields first, then the properties, each in declaration order.</summary>
    public static readonly IReadOnlyList<SettingMember> Catalogue =
    [
        .. typeof(AppState).GetFields(PublicStatic)
            .Where(f => f.IsDefined(typeof(Settings.QeloSetting)))
            .OrderBy(f => f.MetadataToken)
            .Select(SettingMember.Of),
        .. typeof(AppState).GetProperties(PublicStatic)
            .Where(p => p.IsDefined(typeof(Settings.QeloSetting)))
            .OrderBy(p => p.MetadataToken)
            .Select(SettingMember.Of),
    ];

    public static readonly FrozenDictionary<string, SettingMember> Writable =
        Catalogue.Concat(WebWritable.Select(Plain)).ToFrozenDictionary(m => m.Name);

    public static readonly FrozenDictionary<string, SettingMember> Readable =
        Catalogue.Where(m => !m.IsSecret && !Identities.Contains(m.Name))
            .Concat(WebReadable.Select(Plain))
            .ToFrozenDictionary(m => m.Name);

    /// <summary>Any public static member of that exact name, for trusted callers only.</summary>
    public static SettingMember? Any(string name) =>
        typeof(AppState).GetProperty(name, PublicStatic) is { } property ? SettingMember.Of(property)
        : typeof(AppState).GetField(name, PublicStatic) is { } field ? SettingMember.Of(field)
        : null;

    static SettingMember Plain(string name) =>
        Any(name) ?? throw new InvalidOperationException("AppState has no public member " + name);
}
