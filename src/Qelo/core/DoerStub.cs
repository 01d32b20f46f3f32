namespace Qelo;

/// <summary>A doer that lets every step happen.</summary>
public sealed class DoerStub : Doer
{
}
