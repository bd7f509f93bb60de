using Ormsand.Autogen;

namespace Ormsand.Zuq.Core;

/// <summary>Short forms of config records' ids.</summary>
public static partial class Extensions
{
    /// <summary>The text id as a flat name: "@" dropped, "/" turned into "_".</summary>
    public static string GetSceneName(this ConfBase self) => self.strid.Replace("@", "").Replace('/', '_');

    public static string ShortAlias(this ConfBase proto) => BaseName(proto.strid);

    /// <summary>The text id without its leading "@".</summary>
    public static string StatsAlias(this ConfBase proto) => string.IsNullOrEmpty(proto.strid) ? "" : proto.strid.Substring(1);

    public static string StatsAliasWithout(this ConfBase proto, string to_remove)
        => string.IsNullOrEmpty(to_remove) ? proto.StatsAlias() : proto.StatsAlias().Replace(to_remove, "");

    public static uint SafeId(this ConfBase? proto) => proto?.id ?? 0;
}
