using System.Collections;
using System.Numerics;
using Ormsand.Asserts;
using Ormsand.Autogen;
using Zuq.Engine;
using CoreExtensions = Ormsand.Zuq.Core.Extensions;
using CoreLists = Ormsand.Zuq.Core.ArrayExtensions;
using StreamExtensions = Ormsand.Extensions;

namespace ecs;

/// <summary>
/// Helpers of the unit world on scene objects, transforms, values, components, lists, animators and
/// streams. Where the core framework or the foundation already does the same, these forward to it.
/// Inside namespace <c>ecs</c> these win over the core's extension methods of the same name; elsewhere,
/// with both namespaces imported, call them through the class.
/// </summary>
public static class Extensions
{
    /// <summary>A callback on one component, for <see cref="ForeachComponentRecursive{T}"/>.</summary>
    public delegate void ComponentCb(Component component);

    public static readonly DateTime TIME_ZERO = CoreExtensions.UnixEpoch;

    // Animator layer indices by layer name, shared by all animators.
    private static readonly Dictionary<string, int> layer_names_cache = [];

    // ---- scene objects and transforms ----------------------------------------------------------

    /// <summary>True when <paramref name="other"/> is <paramref name="o"/> or one of its ancestors.</summary>
    public static bool Belongs(this SceneObject o, SceneObject other) => CoreExtensions.BelongsTo(o, other);

    /// <summary>The parent's object; null for a root.</summary>
    public static SceneObject? GetParent(this SceneObject o) => CoreExtensions.GetParent(o);

    /// <summary>The child found by name; fails with "Child not found {0}" when none.</summary>
    public static SceneObject GetChild(this SceneObject o, string name) => CoreExtensions.GetChild(o, name);

    /// <summary>The child found by name; fails with "Child not found {0}" when none.</summary>
    public static Transform GetChild(this Transform o, string name) => CoreExtensions.GetChild(o, name);

    public static SceneObject GetChild(this SceneObject o, int index) => o.Transform.GetChild(index).SceneObject;

    public static SceneObject? FindChild(this SceneObject o, string name) => CoreExtensions.FindChild(o, name);

    /// <summary>
    /// Depth first and pre-order from <paramref name="current"/> itself (call it as
    /// <c>Extensions.FindRecursive(t, name)</c>: the engine's own <c>Transform.FindRecursive</c>, which
    /// skips the start and takes any same-named descendant, wins over an extension method): a transform matches when its
    /// parent's find by name gives it back (so of same-named siblings only the first matches, and a path
    /// never does), a root when its own name is the name.
    /// </summary>
    public static Transform? FindRecursive(this Transform current, string name)
    {
        if (current.Parent is { } parent ? parent.Find(name) == current : current.SceneObject.Name == name) return current;
        for (int i = 0; i < current.ChildCount; i++)
            if (FindRecursive(current.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary><see cref="FindRecursive"/> from the object; fails with "Child not found {0}" when nothing matches.</summary>
    public static SceneObject GetChildRecursive(this SceneObject o, string name) => GetChildRecursive(o.Transform, name).SceneObject;

    /// <summary><see cref="FindRecursive"/> from the transform; fails with "Child not found {0}" when nothing matches.</summary>
    public static Transform GetChildRecursive(this Transform o, string name)
    {
        var found = FindRecursive(o, name);
        Error.Verify(found is not null, "Child not found {0}", name);
        return found;
    }

    public static SceneObject? FindChildRecursive(this SceneObject o, string name) => FindRecursive(o.Transform, name)?.SceneObject;

    /// <summary>Finds each name in turn from the previous result; null as soon as one step finds nothing.</summary>
    public static Transform? FindPath(this Transform current, IReadOnlyList<string> names)
    {
        Transform? at = current;
        for (int i = 0; i < names.Count && at is not null; i++) at = at.Find(names[i]);
        return at;
    }

    /// <summary>The names from the root down to the object, joined by "/".</summary>
    public static string GetFullPath(this SceneObject o) => CoreExtensions.GetFullPath(o);

    public static string GetFullPath(this Transform t) => CoreExtensions.GetFullPath(t);

    /// <summary>Sets the layer of the object and all its descendants, parent before children.</summary>
    public static void SetLayerRecursively(this SceneObject obj, int newLayer) => CoreExtensions.SetLayerRecursive(obj, newLayer);

    /// <summary>A copy of the template beside it, with the template's local placement.</summary>
    public static SceneObject CloneTpl(this SceneObject tpl) => CoreExtensions.CloneTpl(tpl);

    /// <summary>The world height of the object.</summary>
    public static float BackupY(this SceneObject o) => o.Transform.Position.Y;

    /// <summary>Sets the world height of the object, keeping x and z.</summary>
    public static void RestoreY(this SceneObject o, float y) => o.Transform.Position = o.Transform.Position with { Y = y };

    public static void LocalTranslate(this Transform self, float x, float y, float z) => self.LocalPosition += new Vector3(x, y, z);

    public static void LocalSet(this Transform self, float x, float y, float z) => self.LocalPosition = new Vector3(x, y, z);

    /// <summary>The world position <see cref="LocalTranslate"/> would give; the transform is left where it was.</summary>
    public static Vector3 TestLocalTranslate(this Transform self, float x, float y, float z)
    {
        var old = self.LocalPosition;
        LocalTranslate(self, x, y, z);
        var moved = self.Position;
        self.LocalPosition = old;
        return moved;
    }

    // ---- values --------------------------------------------------------------------------------

    /// <summary>x, y and z are all −∞: the marker of an unset position.</summary>
    public static bool IsEmpty(this Vector3 self) => CoreExtensions.IsEmpty(self);

    /// <summary>x, y, z and w are all −∞: the marker of an unset rotation.</summary>
    public static bool IsEmpty(this Quaternion self) =>
        float.IsNegativeInfinity(self.X) && float.IsNegativeInfinity(self.Y)
        && float.IsNegativeInfinity(self.Z) && float.IsNegativeInfinity(self.W);

    /// <summary>Every component exactly equal (NaN never equal).</summary>
    public static bool IsEqual(this Vector3 self, Vector3 other) => self.X == other.X && self.Y == other.Y && self.Z == other.Z;

    public static bool IsEqual(this Vector2 self, Vector2 other) => self.X == other.X && self.Y == other.Y;

    /// <summary>(x, y, z) to the ground-plane point (x, z).</summary>
    public static Vector2 FromXZ(this Vector3 self) => CoreExtensions.FromXZ(self);

    /// <summary>The ground-plane point (x, y) to the world point (x, 0, y).</summary>
    public static Vector3 FromXY(this Vector2 self) => CoreExtensions.FromXY(self);

    /// <summary>(x, y, z) to (x, 0, z).</summary>
    public static Vector3 ToXZ(this Vector3 self) => CoreExtensions.ToXZ(self);

    public static Vector2 ToVector2(this DataVec2 v) => new(v.x, v.y);

    public static DataVec2 ToDataVec2(this Vector2 v) => new() { x = v.X, y = v.Y };

    public static Vector3 ToVector3(this DataVec3 v) => new(v.x, v.y, v.z);

    public static DataVec3 ToDataVec3(this Vector3 v) => new() { x = v.X, y = v.Y, z = v.Z };

    /// <summary>True when both corners of <paramref name="target"/> lie in <paramref name="bounds"/>.</summary>
    public static bool Contains(this Bounds bounds, Bounds target) => bounds.Contains(target.Min) && bounds.Contains(target.Max);

    /// <summary>A colour that stands for <paramref name="n"/>: strongest channel 0.75, weakest 0, alpha 1.</summary>
    public static Color AsColor(this int n) => CoreExtensions.AsColor(n);

    /// <summary>Bit (bit mod 32) of <paramref name="self"/>.</summary>
    public static bool BitIsSet(this uint self, int bit) => CoreExtensions.BitIsSet(self, bit);

    public static uint BitSet(this uint self, int bit, bool flag) => CoreExtensions.BitSet(self, bit, flag);

    /// <summary>The value whose bit (i mod 32) is set for each i below <paramref name="n"/> where the bit array holds 1.</summary>
    public static uint GetUint(this BitArray bits, int n)
    {
        uint v = 0;
        for (int i = 0; i < n; i++)
            if (bits[i]) v = BitSet(v, i, true);
        return v;
    }

    /// <summary>For each i below <paramref name="n"/>, entry i of the bit array := bit (i mod 32) of <paramref name="v"/>.</summary>
    public static void SetUint(this BitArray bits, uint v, int n)
    {
        for (int i = 0; i < n; i++) bits[i] = BitIsSet(v, i);
    }

    /// <summary>The string's UTF-16 code units in reverse order.</summary>
    public static string Reverse(this string s) => CoreExtensions.Reverse(s);

    /// <summary>"maj.min" or "maj.min.pat" in decimal; false for any other shape or a part that does not parse.</summary>
    public static bool ExtractVersion(this string? v, out int maj, out int min, out int pat) =>
        CoreExtensions.ExtractVersion(v, out maj, out min, out pat);

    /// <summary>Seconds from 1970-01-01 UTC to the date taken as universal time.</summary>
    public static double ToStamp(this DateTime date) => CoreExtensions.ToStamp(date);

    /// <summary>1970-01-01 UTC plus that many seconds, as local time.</summary>
    public static DateTime ToDateTime(this uint unix_stamp) => CoreExtensions.ToDateTime(unix_stamp);

    /// <summary>A rough size in bytes of the object and what it references, each object counted once.</summary>
    public static long GetApproxMemSize(object? obj, int str_symb_size = 2, bool is_top = true) =>
        CoreExtensions.GetApproxMemSize(obj, str_symb_size, is_top);

    // ---- components, lists, animators and streams ---------------------------------------------

    public static T AddComponentOnce<T>(this SceneObject self) where T : Component, new() => CoreExtensions.AddComponentOnce<T>(self);

    /// <summary>Asks the engine to destroy every <typeparamref name="T"/> of the object (gone at the end of the frame).</summary>
    public static void RemoveAllComponents<T>(this SceneObject self) where T : Component
    {
        foreach (var c in self.GetComponents<T>()) SceneObject.Destroy(c);
    }

    /// <summary>
    /// The first <typeparamref name="T"/> in the hierarchy: with <paramref name="deep_first"/> the children
    /// are searched before the object itself, otherwise after. An inactive object (its own flag) never
    /// gives its own component, but its children are still searched.
    /// </summary>
    public static T? GetComponentRecursive<T>(this SceneObject self, bool deep_first) where T : class
    {
        if (!deep_first && Own<T>(self) is { } first) return first;
        var t = self.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (GetComponentRecursive<T>(t.GetChild(i).SceneObject, deep_first) is { } found) return found;
        return deep_first ? Own<T>(self) : null;
    }

    public static T? GetComponentRecursive<T>(this Component self, bool deep_first) where T : class =>
        GetComponentRecursive<T>(self.SceneObject, deep_first);

    private static T? Own<T>(SceneObject o) where T : class => o.ActiveSelf ? o.GetComponent<T>() : null;

    /// <summary>Calls <paramref name="cb"/> for every <typeparamref name="T"/> of the object, then of each child in order (pre-order).</summary>
    public static void ForeachComponentRecursive<T>(this SceneObject self, ComponentCb cb) where T : Component
    {
        foreach (var c in self.GetComponents<T>()) cb(c);
        var t = self.Transform;
        for (int i = 0; i < t.ChildCount; i++) ForeachComponentRecursive<T>(t.GetChild(i).SceneObject, cb);
    }

    /// <summary>A pooled empty list; give it back with <see cref="ReleaseComponentsList{T}"/>.</summary>
    public static List<T> RequestComponentsList<T>() => CoreExtensions.RequestComponentsList<T>();

    /// <summary>Empties the list and gives it back to the pool; a list the pool does not hold is ignored.</summary>
    public static void ReleaseComponentsList<T>(List<T> lst) => CoreExtensions.ReleaseComponentsList(lst);

    /// <summary>Appends a new item when <paramref name="i"/> is the count; then <paramref name="item"/> := list[i].</summary>
    public static void AddOrReuse<T>(this List<T> list, int i, out T item) where T : new()
    {
        if (i == list.Count) list.Add(new T());
        item = list[i];
    }

    /// <summary>Appends the items <paramref name="list"/> held when the call began, in order.</summary>
    public static void AddRange<T>(this IList<T> self, IList<T> list) => CoreLists.AddRange(self, list);

    /// <summary>A new list of the same items.</summary>
    public static List<T> Clone<T>(this List<T> list) => [.. list];

    /// <summary>Removes the items from index <paramref name="n"/> on when there are more than <paramref name="n"/>.</summary>
    public static void Trim<T>(this List<T> list, int n)
    {
        if (list.Count > n) list.RemoveRange(n, list.Count - n);
    }

    /// <summary>
    /// The index of the animator layer named <paramref name="name"/>, or −1. The answer is kept by name
    /// alone, so the first animator asked decides it for every later one.
    /// </summary>
    public static int GetLayerIdx(this Animator anim, string name)
    {
        if (layer_names_cache.TryGetValue(name, out int cached)) return cached;
        int found = -1;
        for (int i = 0; i < anim.LayerCount; i++)
        {
            if (anim.GetLayerName(i) != name) continue;
            found = i;
            break;
        }
        layer_names_cache[name] = found;
        return found;
    }

    /// <summary>False when a layer of the animator is in a transition; otherwise sets the trigger "Cancel" and gives true.</summary>
    public static bool TryCancel(this Animator anim) => CoreExtensions.TryCancel(anim);

    /// <summary>Copies the source from its position to its end; the count copied.</summary>
    public static int CopyToEx(this Stream src, Stream dest) => StreamExtensions.CopyToEx(src, dest);

    /// <summary>Writes the memory stream's bytes from its position to its length in one write; its position does not move.</summary>
    public static int CopyToEx(this MemoryStream src, Stream dest) => StreamExtensions.CopyToEx(src, dest);

    /// <summary>Reads the source straight into the memory stream's storage from its position, which does not move.</summary>
    public static int CopyToEx(this Stream src, MemoryStream dest) => StreamExtensions.CopyToEx(src, dest);

    public static int CopyToEx(this MemoryStream src, MemoryStream dest) => StreamExtensions.CopyToEx(src, dest);

    /// <summary>Empties the stream, writes the bytes and rewinds it.</summary>
    public static void SetData(this MemoryStream ms, byte[] b, int offset, int blen) => StreamExtensions.SetData(ms, b, offset, blen);
}
