using Pyrel;

namespace Zuq.CrashSaver;

/// <summary>A small save record: a counter that every save advances, and a text that grows with it.</summary>
public struct CounterSave : IMetaStruct
{
    public const uint STATIC_CLASS_ID = 0x0C0FFEE;

    public int counter;
    public string label;

    public readonly uint CLASS_ID() => STATIC_CLASS_ID;
    public readonly int getFieldsCount() => 2;
    public readonly int getWritableFieldsCount() => 2;

    public void syncFields(ref MetaSyncContext ctx)
    {
        Meta.Sync(ref ctx, ref counter, MetaSyncFieldOpts.NONE);
        Meta.Sync(ref ctx, ref label, MetaSyncFieldOpts.NONE);
    }

    public void reset()
    {
        counter = 0;
        label = "";
    }

    public static CounterSave Of(int counter) => new() { counter = counter, label = LabelOf(counter) };

    /// <summary>Long enough to span several cipher blocks and several copy chunks.</summary>
    public static string LabelOf(int counter) => new string('a', 8000 + counter % 997) + counter;
}
