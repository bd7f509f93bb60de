using Pyrel;

namespace Ormsand.Autogen;

public partial class DataGame
{
    /// <summary>
    /// Makes this object a deep copy of <paramref name="other"/> by writing it and reading it back,
    /// so the copy shares no list or text with it and equals what a save and load would give.
    /// </summary>
    public void copyFrom(DataGame other)
    {
        var ctx = Meta.PrepareForClone(other);
        ctx.factory = AutogenBundle.createById;
        var reader = ctx.reader!;
        Meta.ensure(reader.BeginContainer());
        reset();
        syncFields(ref ctx);
        Meta.ensure(reader.EndContainer());
    }

    /// <summary><see cref="copyFrom"/>; <paramref name="other"/> must be a <see cref="DataGame"/>.</summary>
    public void copy(IMetaStruct other) => copyFrom((DataGame)other);

    public IMetaStruct clone()
    {
        var copied = new DataGame();
        copied.copy(this);
        return copied;
    }
}
