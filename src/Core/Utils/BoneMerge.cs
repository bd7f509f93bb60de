using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>Makes a skinned mesh follow another skeleton.</summary>
public static class BoneMerge
{
    /// <summary>
    /// Swaps each of <paramref name="source"/>'s bones for <paramref name="target"/>'s bone of the same
    /// name; a bone the target lacks stays. The bone count and order stay. Two target bones of one name
    /// fail before anything changes.
    /// </summary>
    public static void MergeSkin(SkinnedMeshRenderer source, SkinnedMeshRenderer target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var bone in target.Bones)
            if (bone is not null) byName.Add(bone.Name, bone);
        var bones = source.Bones;
        var merged = new Transform[bones.Length];
        for (int i = 0; i < bones.Length; i++)
            merged[i] = bones[i] is { } b && byName.TryGetValue(b.Name, out var t) ? t : bones[i];
        source.Bones = merged;
    }
}
