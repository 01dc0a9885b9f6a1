using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>Turns its object about the world's up axis, so the demo shows that frames run.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond { get; set; } = 30f;

    protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.deltaTime, 0), worldSpace: true);
}
