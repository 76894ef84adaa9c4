/*
 * Backs a unit with plain fields and routes the Position and FowRadius getters through Noted,
 * which logs the calling thread's id; setters and the other properties log nothing.
 */
using System.Numerics;

namespace Tessel.R9.Framework.Tests.world.fog;

/// <summary>A unit that notes the threads its position and radius were read on.</summary>
public sealed class FakeFowPlayer : IFowPlayer
{
    private Vector3 _position;
    private float _radius;

    public FakeFowPlayer(Vector3 position, float radius)
    {
        _position = position;
        _radius = radius;
    }

    public List<int> ReadOnThreads { get; } = new();

    public bool Visible { get; set; }

    public FowPlayerType FowPlayerType { get; set; }

    public Vector3 Position
    {
        get => Noted(_position);
        set => _position = value;
    }

    public float FowRadius
    {
        get => Noted(_radius);
        set => _radius = value;
    }

    private T Noted<T>(T value)
    {
        // List<T> does not support concurrent adds, so getters running on several threads take
        // turns here; repeated ids stay, one entry per read.
        lock (ReadOnThreads)
            ReadOnThreads.Add(Environment.CurrentManagedThreadId);
        return value;
    }
}
