using System.Text.RegularExpressions;
using Ormsand.Asserts;
using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>Finding, naming, switching and copying scene objects, and fetching their components.</summary>
public static partial class Extensions
{
    /// <summary>One reusable list of the component-list pool.</summary>
    public struct ComponentsList
    {
        public bool busy;
        public object list;
    }

    public delegate bool TransformPathBuilderCondition(Transform? current);

    private static readonly List<ComponentsList> comp_lists = new();

    // ---- finding and naming ----------------------------------------------------------------------

    public static SceneObject GetChild(this SceneObject o, string name) => o.Transform.GetChild(name).SceneObject;

    /// <summary>The child or descendant at <paramref name="name"/> ("a/b" walks down); fails when there is none.</summary>
    public static Transform GetChild(this Transform o, string name)
    {
        var found = o.Find(name);
        Error.Verify(found is not null, "Child not found {0}", name);
        return found;
    }

    public static T GetChild<T>(this SceneObject o, string name) where T : class => o.GetChild(name).AsComponent<T>();

    /// <summary>The first <typeparamref name="T"/> on an active object among <paramref name="o"/> and its descendants, depth first.</summary>
    public static T GetChild<T>(this SceneObject o) where T : class
    {
        var res = FirstOnActive<T>(o.Transform);
        o.VerifyComponent(res);
        return res;
    }

    private static T? FirstOnActive<T>(Transform t) where T : class
    {
        if (t.SceneObject.ActiveInHierarchy && t.SceneObject.GetComponent<T>() is { } own) return own;
        for (int i = 0; i < t.ChildCount; i++)
            if (FirstOnActive<T>(t.GetChild(i)) is { } found) return found;
        return null;
    }

    public static SceneObject? FindChild(this SceneObject o, string name) => o.Transform.Find(name)?.SceneObject;

    /// <summary>
    /// Depth first from <paramref name="current"/> itself: a transform matches when the lookup of
    /// <paramref name="name"/> from the ancestor as many levels up as the name has "/"-separated
    /// parts gives it back (so a plain name matches the first of same-named siblings, and a path
    /// matches the descendant it designates), or, for a root and a plain name, when its own name is
    /// the name.
    /// </summary>
    public static Transform? FindRecursive(this Transform current, string name)
    {
        int levels = 1;
        foreach (char ch in name) if (ch == '/') levels++;
        return FindRecursive(current, name, levels);
    }

    private static Transform? FindRecursive(Transform current, string name, int levels)
    {
        if (Matches(current, name, levels)) return current;
        for (int i = 0; i < current.ChildCount; i++)
            if (FindRecursive(current.GetChild(i), name, levels) is { } found) return found;
        return null;
    }

    private static bool Matches(Transform current, string name, int levels)
    {
        Transform? anchor = current;
        for (int i = 0; i < levels && anchor is not null; i++) anchor = anchor.Parent;
        if (anchor is not null) return anchor.Find(name) == current;
        return levels == 1 && current.Parent is null && current.SceneObject.Name == name;
    }

    public static SceneObject? FindChildRecursive(this SceneObject o, string name) => FindRecursive(o.Transform, name)?.SceneObject;

    public static string GetFullPath(this SceneObject o) => o.Transform.GetFullPath();
    public static string GetFullPath(this Transform t) => t.GetPathWhile(static c => c is not null);

    /// <summary>The names from <paramref name="t"/> upwards while the condition holds, joined by "/" from the top down.</summary>
    public static string GetPathWhile(this Transform? t, TransformPathBuilderCondition condition)
    {
        string path = "";
        while (condition(t))
        {
            path = path.Length == 0 ? t!.SceneObject.Name : t!.SceneObject.Name + "/" + path;
            t = t.Parent;
        }
        return path;
    }

    /// <summary>The parent's object; null for a root.</summary>
    public static SceneObject? GetParent(this SceneObject o) => o.Transform.Parent?.SceneObject;

    /// <summary>True when <paramref name="other"/> is <paramref name="o"/> or one of its ancestors.</summary>
    public static bool BelongsTo(this SceneObject o, SceneObject other)
    {
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == other) return true;
        return false;
    }

    // ---- changing objects ----------------------------------------------------------------------

    public static void SetActiveAllChildren(this SceneObject o, bool flag)
    {
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetActive(flag);
    }

    public static void ChildSetActive(this SceneObject obj, bool activate) => obj.SetActiveAllChildren(activate);

    /// <summary>Leaves exactly the direct children named <paramref name="name"/> active.</summary>
    public static void SelectChild(this SceneObject obj, string name)
    {
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            child.SetActive(child.Name == name);
        }
    }

    /// <summary>Sets the layer down the tree; a subtree whose root is on <paramref name="except_layer"/> is left as it is.</summary>
    public static void SetLayerRecursive(this SceneObject obj, int layer, int except_layer = -1)
    {
        if (obj.Layer == except_layer) return;
        obj.Layer = layer;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetLayerRecursive(layer, except_layer);
    }

    /// <summary>A copy of the template beside it, with the template's local placement.</summary>
    public static SceneObject CloneTpl(this SceneObject tpl)
    {
        var src = tpl.Transform;
        var copy = SceneObject.Instantiate(tpl, src.Parent);
        var t = copy.Transform;
        t.SetLocalPositionAndRotation(src.LocalPosition, src.LocalRotation);
        t.LocalScale = src.LocalScale;
        return copy;
    }

    public static void RestoreLocalSettingsToDefault(this Transform t)
    {
        t.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        t.LocalScale = System.Numerics.Vector3.One;
    }

    // ---- components ----------------------------------------------------------------------------

    public static T AddComponentOnce<T>(this SceneObject o) where T : Component, new()
        => o.GetComponent<T>() ?? o.AddComponent<T>();

    public static T AsComponent<T>(this SceneObject o) where T : class
    {
        var res = o.GetComponent<T>();
        o.VerifyComponent(res);
        return res;
    }

    public static void VerifyComponent<T>(this SceneObject o, [System.Diagnostics.CodeAnalysis.NotNull] T? res) where T : class
    {
        if (res is not null) return;
        Error.Verify(false, "Object {0} must have component {1}\n", o.GetFullPath(), typeof(T).Name);
    }

    /// <summary>The <typeparamref name="T"/> on the component's object, else the first one below it, depth first, inactive ones included.</summary>
    public static T? GetFirstComponent<T>(this Component self) where T : class => FirstBelow<T>(self.Transform);

    private static T? FirstBelow<T>(Transform t) where T : class
    {
        if (t.SceneObject.GetComponent<T>() is { } own) return own;
        for (int i = 0; i < t.ChildCount; i++)
            if (FirstBelow<T>(t.GetChild(i)) is { } found) return found;
        return null;
    }

    /// <summary>Fills <paramref name="res"/> (cleared first) with every <typeparamref name="T"/> on the object and below it, inactive ones included.</summary>
    public static void GetComponentsRecursive<T>(this Component self, List<T> res) where T : class
    {
        res.Clear();
        res.AddRange(self.SceneObject.GetComponentsInChildren<T>(includeInactive: true));
    }

    /// <summary>A reusable empty list; give it back with <see cref="ReleaseComponentsList{T}"/>.</summary>
    public static List<T> RequestComponentsList<T>()
    {
        for (int i = 0; i < comp_lists.Count; i++)
        {
            var rec = comp_lists[i];
            if (!rec.busy && rec.list is List<T> lst)
            {
                rec.busy = true;
                comp_lists[i] = rec;
                return lst;
            }
        }
        var made = new List<T>();
        comp_lists.Add(new ComponentsList { busy = true, list = made });
        return made;
    }

    /// <summary>Empties the list and lends it out again; a list the pool does not hold is ignored.</summary>
    public static void ReleaseComponentsList<T>(List<T> lst)
    {
        for (int i = 0; i < comp_lists.Count; i++)
        {
            var rec = comp_lists[i];
            if (!ReferenceEquals(rec.list, lst)) continue;
            lst.Clear();
            rec.busy = false;
            comp_lists[i] = rec;
            return;
        }
    }
}

/// <summary>Showing, hiding and re-parenting scene objects.</summary>
public static class SceneObjectExtensions
{
    public static T GetOrCreate<T>(this SceneObject go) where T : Component, new()
        => go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>Re-parents the object; by default its local placement stays as it was.</summary>
    public static void SetParent(this SceneObject go, Transform? parent, bool worldPosStays = false)
        => go.Transform.SetParent(parent, worldPosStays);

    /// <summary>True when the object's layer is in the mask.</summary>
    public static bool CompareLayers(this SceneObject obj, int layer) => (layer & (1 << obj.Layer)) != 0;

    public static void Show(this SceneObject obj) => obj.SetActive(true);
    public static void Hide(this SceneObject obj) => obj.SetActive(false);
}

/// <summary>Children, single coordinates, names and layers of transforms.</summary>
public static class TransformExtensions
{
    /// <summary>The first direct child named <paramref name="name"/>; made from the template when there is none.</summary>
    public static Transform GetChildOrCreate(this Transform owner, string name, SceneObject template)
    {
        for (int i = 0; i < owner.ChildCount; i++)
        {
            var child = owner.GetChild(i);
            if (child.SceneObject.Name == name) return child;
        }
        var made = SceneObject.Instantiate(template, owner);
        made.Name = name;
        return made.Transform;
    }

    public static void DestroyChilds(this Transform target)
    {
        while (target.ChildCount > 0) SceneObject.DestroyImmediate(target.GetChild(0).SceneObject);
    }

    /// <summary>Breadth first from <paramref name="target"/> itself; a transform without children gives null.</summary>
    public static Transform? GetChildRecursive(this Transform target, string name)
    {
        if (target.ChildCount == 0) return null;
        var queue = new Queue<Transform>();
        queue.Enqueue(target);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t.SceneObject.Name == name) return t;
            for (int i = 0; i < t.ChildCount; i++) queue.Enqueue(t.GetChild(i));
        }
        return null;
    }

    public static void SetPositionX(this Transform target, float value) => target.Position = target.Position with { X = value };
    public static void SetPositionY(this Transform target, float value) => target.Position = target.Position with { Y = value };
    public static void SetPositionZ(this Transform target, float value) => target.Position = target.Position with { Z = value };
    public static void SetLocalPositionX(this Transform target, float value) => target.LocalPosition = target.LocalPosition with { X = value };
    public static void SetLocalPositionY(this Transform target, float value) => target.LocalPosition = target.LocalPosition with { Y = value };
    public static void SetLocalPositionZ(this Transform target, float value) => target.LocalPosition = target.LocalPosition with { Z = value };
    public static void SetScaleX(this Transform target, float value) => target.LocalScale = target.LocalScale with { X = value };
    public static void SetScaleY(this Transform target, float value) => target.LocalScale = target.LocalScale with { Y = value };
    public static void SetScaleZ(this Transform target, float value) => target.LocalScale = target.LocalScale with { Z = value };

    private static readonly Regex Parenthesised = new(@"\((.*)\)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    /// <summary>Strips what copying adds to a name: "Coin (Clone)" becomes "Coin", "Boss(1) (Clone)" becomes "Boss".</summary>
    public static void ClearName(this Transform target)
    {
        string name = Parenthesised.Replace(target.SceneObject.Name, "");
        name = name.Replace("(", "").Replace(")", "").Replace("Clone", "").Replace(" ", "");
        target.SceneObject.Name = name;
    }

    /// <summary>Every descendant (not <paramref name="t"/> itself) takes the layer.</summary>
    public static void SetChildLayers(this Transform t, int layer)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            child.SceneObject.Layer = layer;
            child.SetChildLayers(layer);
        }
    }

    public static bool CompareLayers(this Transform t, int layer) => t.SceneObject.CompareLayers(layer);
}
