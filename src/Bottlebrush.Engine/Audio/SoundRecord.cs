using System.Collections;

namespace Bottlebrush.Engine;

/// <summary>
/// The newest sounds the mixer started, oldest first, up to <see cref="Capacity"/>: past that
/// the oldest is forgotten. Its room is taken once, so recording a sound never allocates and a
/// long session keeps a record of fixed size.
/// </summary>
public sealed class SoundRecord : IReadOnlyList<PlayedSound>
{
    public const int Capacity = 1024;

    private readonly PlayedSound[] _ring = new PlayedSound[Capacity];
    private int _first;
    private int _count;

    public int Count => _count;

    public PlayedSound this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _ring[(_first + index) % Capacity];
        }
    }

    internal void Add(PlayedSound sound)
    {
        if (_count < Capacity)
        {
            _ring[(_first + _count) % Capacity] = sound;
            _count++;
            return;
        }
        _ring[_first] = sound;
        _first = (_first + 1) % Capacity;
    }

    internal void Clear()
    {
        Array.Clear(_ring);
        _first = 0;
        _count = 0;
    }

    public IEnumerator<PlayedSound> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
