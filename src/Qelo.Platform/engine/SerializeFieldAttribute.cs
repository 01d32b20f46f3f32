namespace Qelo.Platform.Engine;

/// <summary>Marks a non-public field of a component whose value a copy made by <see cref="GameObject.Instantiate"/> takes.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
