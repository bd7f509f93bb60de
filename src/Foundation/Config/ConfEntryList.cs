using System.Collections;
using System.Runtime.CompilerServices;

namespace Ormsand.Config;

/// <summary>
/// The store's entries in bundle order. Loading appends each entry as a few plain numbers; its
/// <see cref="ConfEntry"/> object is made the first time it is asked for and is the entry from then
/// on (the same object on every access; what is changed in it stays). A bundle of 100,000 entries
/// thus costs no 100,000 objects to index, only pages of numbers, each below the size that goes to
/// the large-object heap, which is only collected with the whole heap.
/// </summary>
public sealed class ConfEntryList : IReadOnlyList<ConfEntry>
{
    private const int PageBits = 11;
    private const int PageSize = 1 << PageBits;
    private const int PageMask = PageSize - 1;

    /// <summary>An entry as loading read it.</summary>
    private struct Loaded
    {
        public long StreamPos;
        public uint Id;
        public uint ClassId;
        public int StreamSize;
        public uint Format;
    }

    private readonly Func<uint, Type?> classIdToType;
    private Loaded[][] loaded = [];
    // The made objects, by page; a page is made with its first object.
    private ConfEntry?[]?[] made = [];
    private int count;

    public ConfEntryList(Func<uint, Type?> classIdToType) => this.classIdToType = classIdToType;

    public int Count => count;

    /// <summary>The entry at <paramref name="index"/>; setting puts another entry in its place.</summary>
    public ConfEntry this[int index]
    {
        get
        {
            CheckIndex(index);
            ref var slot = ref MadeSlot(index);
            return slot ??= Make(index);
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            CheckIndex(index);
            MadeSlot(index) = value;
        }
    }

    /// <summary>The entry's numeric id, without making its object.</summary>
    public uint IdAt(int index)
    {
        CheckIndex(index);
        return MadeOrNull(index)?.id ?? LoadedAt(index).Id;
    }

    /// <summary>The class of the entry's record, without making its object.</summary>
    public Type? ClassTypeAt(int index)
    {
        CheckIndex(index);
        return MadeOrNull(index)?.class_type ?? classIdToType(LoadedAt(index).ClassId);
    }

    /// <summary>The entry's object when it has been made, else null.</summary>
    public ConfEntry? MadeOrNull(int index)
    {
        CheckIndex(index);
        var page = made.Length > index >> PageBits ? made[index >> PageBits] : null;
        return page?[index & PageMask];
    }

    /// <summary>Room for <paramref name="capacity"/> entries without growing the list of pages; each page is made when its first entry comes.</summary>
    public void EnsureCapacity(int capacity)
    {
        int pages = (int)(((long)capacity + PageMask) >> PageBits);
        if (pages > loaded.Length) Array.Resize(ref loaded, Math.Max(pages, loaded.Length * 2));
    }

    /// <summary>Appends an entry as loading read it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Append(uint format, uint id, uint classId, long streamPos, int streamSize)
    {
        ref var entry = ref AppendSlot();
        entry.Format = format;
        entry.Id = id;
        entry.ClassId = classId;
        entry.StreamPos = streamPos;
        entry.StreamSize = streamSize;
    }

    /// <summary>Appends an entry object.</summary>
    public void Add(ConfEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        AppendSlot();
        MadeSlot(count - 1) = entry;
    }

    /// <summary>Forgets every entry.</summary>
    public void Clear()
    {
        loaded = [];
        made = [];
        count = 0;
    }

    public IEnumerator<ConfEntry> GetEnumerator()
    {
        for (int i = 0; i < count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private ref Loaded AppendSlot()
    {
        int index = count;
        int page = index >> PageBits;
        if (page >= loaded.Length) EnsureCapacity(index + 1);
        // Not cleared: every entry is written when it is appended, before anything reads it.
        var at = loaded[page] ??= GC.AllocateUninitializedArray<Loaded>(PageSize);
        count++;
        return ref at[index & PageMask];
    }

    private ref Loaded LoadedAt(int index) => ref loaded[index >> PageBits][index & PageMask];

    private ref ConfEntry? MadeSlot(int index)
    {
        int page = index >> PageBits;
        if (page >= made.Length) Array.Resize(ref made, Math.Max(page + 1, loaded.Length));
        return ref (made[page] ??= new ConfEntry?[PageSize])[index & PageMask];
    }

    private ConfEntry Make(int index)
    {
        ref var e = ref LoadedAt(index);
        return new ConfEntry(classIdToType)
        {
            format = e.Format,
            id = e.Id,
            class_id = e.ClassId,
            stream_pos = e.StreamPos,
            stream_size = e.StreamSize,
            status = ConfEntry.ST_UNRESOLVED,
        };
    }

    private void CheckIndex(int index)
    {
        // As a list says it.
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), "Index was out of range. Must be non-negative and less than the size of the collection.");
    }
}
