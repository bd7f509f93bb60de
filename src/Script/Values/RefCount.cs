using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace drosk;

/// <summary>The count checks shared by every pooled, reference-counted runtime object.</summary>
public static class RefCount
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Retain(ref int refs)
    {
        if (refs == -1)
            ThrowInvalidState();
        ++refs;
    }

    /// <summary>Takes one reference away; true when that was the last one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Release(ref int refs)
    {
        if ((uint)(refs + 1) <= 1u)
            ThrowBadRelease(refs);
        return --refs == 0;
    }

    /// <summary>Marks an object whose count reached zero as pooled.</summary>
    public static void MarkFreed(ref int refs)
    {
        if (refs != 0)
            throw new Exception("Freeing invalid object, refs " + refs);
        refs = -1;
    }

    /// <summary>Checks that an object taken from a pool was released.</summary>
    public static void CheckReleased(int refs)
    {
        if (refs != -1)
            throw new Exception("Expected to be released, refs " + refs);
    }

    // Throwing lives out of line so the counting fast paths stay small enough to inline.
    [DoesNotReturn]
    static void ThrowInvalidState() => throw new Exception("Invalid state(-1)");

    // Only 0 (a double release) and -1 (a pooled object) arrive here.
    [DoesNotReturn]
    static void ThrowBadRelease(int refs) =>
        throw new Exception(refs == 0 ? "Double free(0)" : "Invalid state(-1)");
}
