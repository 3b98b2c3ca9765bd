using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Game.Props;

/// <summary>Spins its object about its own axes by a fixed angle every frame (so the spin
/// follows the frame rate): (<see cref="x"/>, <see cref="y"/>, <see cref="z"/>) × <see cref="speed"/> degrees.</summary>
public sealed class Rotate : Component
{
    public float x;
    public float y;
    public float z;
    public float speed = 1f;

    protected override void OnFrame() => Transform.Rotate(new Vector3(x * speed, y * speed, z * speed));
}
