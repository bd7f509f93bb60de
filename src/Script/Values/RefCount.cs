namespace drosk;

/// <summary>The count checks shared by every pooled, reference-counted runtime object.</summary>
public static class RefCount
{
    public static void Retain(ref int refs)
    {
        if (refs == -1)
            throw new Exception("Invalid state(-1)");
        ++refs;
    }

    /// <summary>Takes one reference away; true when that was the last one.</summary>
    public static bool Release(ref int refs)
    {
        if (refs == 0)
            throw new Exception("Double free(0)");
        if (refs == -1)
            throw new Exception("Invalid state(-1)");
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
}
