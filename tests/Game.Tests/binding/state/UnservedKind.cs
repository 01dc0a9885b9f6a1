namespace Game.Tests.Binding.State;

/// <summary>A component kind no adaptor serves.</summary>
public sealed class UnservedKind
{
}
