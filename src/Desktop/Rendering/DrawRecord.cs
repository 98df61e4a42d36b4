using System.Runtime.InteropServices;

namespace CinderMarrow.Desktop.Rendering;

/// <summary>
/// The parameters of a frame's draw calls, written as bytes, so that two frames can be told apart exactly: when
/// nothing the calls take has changed, neither has the picture they draw. Reused from frame to frame; nothing is
/// allocated once it has grown to a frame's size.
/// </summary>
internal sealed class DrawRecord
{
    private byte[] _bytes = new byte[16384];
    private int _length;

    public void Clear() => _length = 0;

    public void Add<T>(T value) where T : unmanaged => Add(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));

    public void Add(ReadOnlySpan<char> text)
    {
        Add(text.Length);
        Add(MemoryMarshal.AsBytes(text));
    }

    private void Add(ReadOnlySpan<byte> bytes)
    {
        if (_length + bytes.Length > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + bytes.Length));
        bytes.CopyTo(_bytes.AsSpan(_length));
        _length += bytes.Length;
    }

    public bool SameAs(DrawRecord other) => _bytes.AsSpan(0, _length).SequenceEqual(other._bytes.AsSpan(0, other._length));
}
