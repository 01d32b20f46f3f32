using System.Collections.Concurrent;
using Qelo.Platform.Engine;
using Types;

namespace Qelo.Tests.App;

/// <summary>A pair manager with codes and a route set by the test, noting every update and pairing asked of it.</summary>
sealed class StubPairManager : IPairManager
{
    readonly ConcurrentQueue<(bool Force, long Step)> _updates = new();

    public string? CurrentCode { get; set; }
    public string? PreviousCode { get; set; }
    public string? RemoteRoute { get; set; }
    /// <summary>The devices <see cref="FindMeshDevice"/> knows, by route key.</summary>
    public Dictionary<string, MeshDeviceInfo> Devices { get; } = [];
    /// <summary>The force flag of every update asked for, oldest first.</summary>
    public IReadOnlyList<bool> Updates => [.. _updates.Select(u => u.Force)];
    /// <summary>The fixed step of every update asked for, oldest first.</summary>
    public IReadOnlyList<long> UpdateSteps => [.. _updates.Select(u => u.Step)];

    public string? Code(int i = 0) => i == 0 ? CurrentCode : PreviousCode;
    public MeshDeviceInfo? FindMeshDevice(string routeKey) => Devices.GetValueOrDefault(routeKey);
    public void Update(bool force) => _updates.Enqueue((force, EngineTime.FixedStepCount));

    /// <summary>A new current code; the current one becomes the previous one.</summary>
    public void Rotate(string code)
    {
        PreviousCode = CurrentCode;
        CurrentCode = code;
    }
    public bool Paired => !string.IsNullOrEmpty(RemoteRoute);
    public bool GetToken(string code) => false;
    /// <summary>The route key and code of every pairing asked for, oldest first.</summary>
    public ConcurrentQueue<(string? RouteKey, string? Code)> Pairings { get; } = new();
    public bool DelayPairDevice(string? routeKey, string? code)
    {
        Pairings.Enqueue((routeKey, code));
        return true;
    }
    public void UnpairDevice() { }
    public bool ForgetDevice(string? id) => true;
    public void PushState() { }
}
