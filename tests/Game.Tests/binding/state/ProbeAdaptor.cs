using Engine;
using Game.UI;

namespace Game.Tests.Binding.State;

/// <summary>Records every value set on a node under "record", in order, and lets a test act mid-drain.</summary>
[ComponentAdaptorProcess(typeof(ProbeKind))]
public sealed class ProbeAdaptor : AComponentAdaptor
{
    public static readonly List<(string Node, object? Value)> Seen = new();

    public static Action<string>? OnSet;

    public override void Init()
    {
        base.Init();
        setPropCustomAdaptorMap["record"] = (node, value) =>
        {
            Seen.Add((node.Name, value));
            OnSet?.Invoke(node.Name);
        };
    }
}
