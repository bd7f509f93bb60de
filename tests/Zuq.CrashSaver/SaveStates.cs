/*
 * Builds a DataSave whose whole content follows from one integer, and turns such a save into text
 * for comparison. Of fills the local and remote games through Fill, CounterOf reads the number
 * back from the local game, and Describe flattens both games. A field added to Fill also has to be
 * added to the private Describe, or a difference in it goes unnoticed.
 */
using System.Globalization;
using System.Text;
using Ormsand.Autogen;

namespace Zuq.CrashSaver;

/// <summary>Save states numbered by a counter, every kind of field filled, and a canonical text of one.</summary>
public static class SaveStates
{
    /// <summary>
    /// The remote game gets half the counter, rounded toward zero, so the two sides differ for any
    /// counter but 0: Of(7) gives 7 locally and 3 remotely.
    /// </summary>
    public static DataSave Of(int counter)
    {
        var save = new DataSave();
        // Must come before Fill, which writes straight through the nested objects and creates none
        // of them but list items.
        save.reset();
        Fill(save.local!, counter);
        Fill(save.remote!, counter / 2);
        return save;
    }

    private static void Fill(DataGame g, int counter)
    {
        g.extId = "ext-" + counter;
        g.player.id = (uint)counter;
        g.player.name = "player \u00e9\u4e2d " + counter;
        g.progress.completed = (uint)counter;
        g.progress.position = (uint)(counter % 7);
        // The length varies with the counter, so saves differ in size: counter 0 gives 20 entries,
        // 299 gives 319, and 300 gives 20 again.
        for (int i = 0; i < 20 + counter % 300; i++) g.progress.sequence.Add((uint)(i * 31 + counter));
        g.progress.levelReward.itemId = 49554996;
        g.progress.levelReward.progress = counter / 8f;
        g.inventory.purchased.Add(new DataItem { amount = (uint)counter, protoId = 166039439 });
        g.inventory.equipped.Add(new DataItem { amount = 1, protoId = (uint)(counter + 5) });
        g.timeRewards.daily.dayIndex = (uint)(counter % 7);
        g.timeRewards.daily.nextRewardTime = "2026-12-27T10:00:00Z";
        g.timeRewards.daily.lastEntryTime = "";
        g.timeRewards.offline.lastEntryTime = "2026-12-26T09:30:00Z";
        g.buffs.buffs.Add(new DataBuff { level = (uint)(counter % 4) });
    }

    /// <summary>The counter a state of <see cref="Of"/> was made from.</summary>
    public static int CounterOf(DataSave save) => (int)save.local.progress.completed;

    /// <summary>Every field of both states, so two saves compare by their text.</summary>
    public static string Describe(DataSave save) => Describe(save.local) + " | " + Describe(save.remote);

    /// <summary>
    /// The invariant culture keeps the decimal point of the float progress the same on any machine:
    /// counter 3 gives "0.375".
    /// </summary>
    private static string Describe(DataGame? g)
    {
        if (g is null) return "<none>";
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(g.extId).Append(';').Append(g.player.id).Append(';').Append(g.player.name).Append(';');
        sb.Append(g.progress.completed).Append(';').Append(g.progress.position).Append(';');
        sb.Append(string.Join(",", g.progress.sequence)).Append(';');
        sb.Append(g.progress.levelReward.itemId).Append(';').Append(g.progress.levelReward.progress.ToString(inv)).Append(';');
        foreach (var it in g.inventory.purchased) sb.Append(it.protoId).Append('x').Append(it.amount).Append(',');
        sb.Append(';');
        foreach (var it in g.inventory.equipped) sb.Append(it.protoId).Append('x').Append(it.amount).Append(',');
        sb.Append(';').Append(g.timeRewards.daily.dayIndex).Append(';').Append(g.timeRewards.daily.nextRewardTime)
          .Append(';').Append(g.timeRewards.daily.lastEntryTime).Append(';').Append(g.timeRewards.offline.lastEntryTime).Append(';');
        foreach (var b in g.buffs.buffs) sb.Append(b.level).Append(',');
        return sb.ToString();
    }
}
