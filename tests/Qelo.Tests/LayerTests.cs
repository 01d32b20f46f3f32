/*
 * Loads the platform and application assemblies with ArchUnitNET and fails if a platform type
 * depends on an application type.
 */
using ArchUnitNET.Domain;
using ArchUnitNET.Fluent;
using ArchUnitNET.Loader;
using Qelo.Platform.Engine;

namespace Qelo.Tests;

/// <summary>Dependencies point one way: the application uses the platform, never the reverse.</summary>
[Trait(OwnProcess.Trait, OwnProcess.Value)]
public sealed class LayerTests
{
    /// <summary>
    /// One known type from each side leads to its assembly, so no assembly names are written out.
    /// </summary>
    static readonly System.Reflection.Assembly Platform = typeof(EngineHost).Assembly;
    static readonly System.Reflection.Assembly Application = typeof(AppState).Assembly;

    [Fact]
    public void ThePlatformNeverDependsOnTheApplication()
    {
        Architecture architecture = new ArchLoader().LoadAssemblies(Platform, Application).Build();
        var rule = ArchRuleDefinition.Types().That().ResideInAssembly(Platform)
            .Should().NotDependOnAny(ArchRuleDefinition.Types().That().ResideInAssembly(Application));

        // Collects the failing types' descriptions, so the message lists them together and not
        // just the first.
        var broken = rule.Evaluate(architecture).Where(result => !result.Passed).Select(result => result.Description).ToList();
        Assert.True(broken.Count == 0, string.Join(Environment.NewLine, broken));
    }
}
