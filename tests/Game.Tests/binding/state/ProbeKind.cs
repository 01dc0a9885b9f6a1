namespace Game.Tests.Binding.State;

/// <summary>A component kind served only by <see cref="ProbeAdaptor"/>.</summary>
public sealed class ProbeKind
{
}
