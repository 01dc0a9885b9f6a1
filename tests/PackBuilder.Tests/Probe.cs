using System.Numerics;
using Engine;

namespace PackBuilder.Tests;

/// <summary>A component only this test assembly knows, as UI components written later will be.</summary>
public sealed class Probe : Behaviour
{
    public int Count;
    public string Title = "";
    public Color Tint;
    public Vector2 Offset { get; set; }
    public Sprite? Icon;
    public Transform? Target;
    public GameObject? Body;
    public Material? Mat { get; set; }
    private List<Sprite> _frames = new();

    public IReadOnlyList<Sprite> Frames => _frames;
}
