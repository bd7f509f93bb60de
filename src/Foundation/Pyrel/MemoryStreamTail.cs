using System.Runtime.CompilerServices;

namespace Pyrel;

/// <summary>
/// Appends bytes straight into a <see cref="MemoryStream"/>'s own buffer, as its Write does but
/// without a call per value: the writer puts a few bytes per value, and the stream call cost more
/// than the value itself. The bytes are in the stream (position and length moved) as soon as
/// <see cref="Advance"/> returns; there is no buffering on the writer's side.
/// <para>
/// Only a stream whose exact type is <see cref="MemoryStream"/> is written this way (a derived class
/// may override Write), and only while it is open and writable, stands at its end and has the room
/// without growing. Everything else (growing, a closed or read-only stream, a position before or past
/// the end) goes through the stream's own Write, which handles it as it always does.
/// </para>
/// <para>
/// The stream's fields are reached by name. <see cref="Available"/> checks once that they exist and
/// behave as expected on a live stream; when they do not (another runtime), every write takes the
/// stream's own Write.
/// </para>
/// </summary>
internal static class MemoryStreamTail
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_buffer")]
    private static extern ref byte[] BufferOf(MemoryStream stream);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_position")]
    private static extern ref int PositionOf(MemoryStream stream);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_length")]
    private static extern ref int LengthOf(MemoryStream stream);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_capacity")]
    private static extern ref int CapacityOf(MemoryStream stream);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_writable")]
    private static extern ref bool WritableOf(MemoryStream stream);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_isOpen")]
    private static extern ref bool IsOpenOf(MemoryStream stream);

    public static readonly bool Available = Probe();

    /// <summary>The memory stream to append to directly, or null when <paramref name="stream"/> must be written through its own Write.</summary>
    public static MemoryStream? For(Stream stream) =>
        Available && stream.GetType() == typeof(MemoryStream) ? (MemoryStream)stream : null;

    /// <summary>
    /// Room for <paramref name="count"/> bytes at the stream's position, inside its buffer as it
    /// stands; false when the stream's own Write must do it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryRoom(MemoryStream stream, int count, out byte[] buffer, out int at)
    {
        at = PositionOf(stream);
        buffer = BufferOf(stream);
        // Appending only: a position before the end is left to the stream's Write, and one past the
        // end leaves a gap that the stream must clear first. Closing a stream also clears its
        // writable flag (checked by the probe).
        return WritableOf(stream) && at == LengthOf(stream) && count <= CapacityOf(stream) - at;
    }

    /// <summary>Makes the <paramref name="count"/> bytes put at the position after <see cref="TryRoom"/> part of the stream.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Advance(MemoryStream stream, int count)
    {
        ref int position = ref PositionOf(stream);
        position += count;
        LengthOf(stream) = position;
    }

    // The fields must be there and mean what they are used for here: absolute position, length and
    // capacity in the buffer, and the open and writable flags.
    private static bool Probe()
    {
        try
        {
            // over part of an array: positions count from the array's start
            var slice = new MemoryStream(new byte[16], 2, 10, writable: true, publiclyVisible: false);
            slice.Write([1, 2, 3]);
            slice.Position = 1;
            if (PositionOf(slice) != 3 || LengthOf(slice) != 12 || CapacityOf(slice) != 12) return false;
            if (!IsOpenOf(slice) || !WritableOf(slice) || BufferOf(slice)[3] != 2) return false;
            slice.Dispose();
            if (IsOpenOf(slice) || WritableOf(slice)) return false;

            var growing = new MemoryStream(8);
            growing.Write([4, 5, 6]);
            if (PositionOf(growing) != 3 || LengthOf(growing) != 3 || CapacityOf(growing) != 8) return false;
            return !WritableOf(new MemoryStream([], writable: false));
        }
        catch (MissingMemberException)
        {
            return false;
        }
    }
}
