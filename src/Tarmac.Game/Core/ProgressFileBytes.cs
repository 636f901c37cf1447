using System.Buffers;

namespace Tarmac.Game.Core;

/// <summary>
/// A progress file's finished bytes in a pooled buffer, handed from the main thread to the writer,
/// which gives the buffer back once the file is on disk. Saves run at the end of every ride, so the
/// buffers are reused rather than left for the collector (a file's text is over 100 KB as a string).
/// </summary>
public readonly struct ProgressFileBytes
{
    // Its own pool: buffers are rented on the main thread and returned on the writer's, which the
    // shared pool's per-thread caches handle poorly.
    private static readonly ArrayPool<byte> Pool = ArrayPool<byte>.Create(maxArrayLength: 16 * 1024 * 1024, maxArraysPerBucket: 16);

    private readonly byte[]? _buffer;

    private ProgressFileBytes(byte[] buffer, int length)
    {
        _buffer = buffer;
        Length = length;
    }

    public int Length { get; }

    public ReadOnlySpan<byte> Span => _buffer is null ? default : _buffer.AsSpan(0, Length);

    /// <summary>A buffer of at least <paramref name="length"/> bytes from the pool.</summary>
    public static byte[] Rent(int length) => Pool.Rent(length);

    /// <summary>Gives back a buffer taken with <see cref="Rent"/> that held plain text; it is wiped first.</summary>
    public static void ReturnWiped(byte[] buffer)
    {
        if (buffer.Length > 0) Pool.Return(buffer, clearArray: true);
    }

    /// <summary>Wraps the first <paramref name="length"/> bytes of a rented buffer; <see cref="Release"/> gives it back.</summary>
    public static ProgressFileBytes Own(byte[] buffer, int length) => new(buffer, length);

    public void Release()
    {
        if (_buffer is { Length: > 0 }) Pool.Return(_buffer);
    }
}
