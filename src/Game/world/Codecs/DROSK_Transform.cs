using System.Numerics;
using Zuq.Engine;

namespace Ormsand;

/// <summary>The properties of an engine transform that scripts read and write, in world space unless named local.</summary>
public static class DROSK_Transform
{
    public static Vector3 Get_position(Transform t) => t.Position;
    public static void Set_position(Transform t, Vector3 v) => t.Position = v;
    public static Vector3 Get_localPosition(Transform t) => t.LocalPosition;
    public static void Set_localPosition(Transform t, Vector3 v) => t.LocalPosition = v;
    public static Quaternion Get_rotation(Transform t) => t.Rotation;
    public static void Set_rotation(Transform t, Quaternion q) => t.Rotation = q;
    public static Vector3 Get_forward(Transform t) => t.Forward;
    public static Vector3 Get_right(Transform t) => t.Right;
    public static Vector3 Get_up(Transform t) => t.Up;

    /// <summary>The name of the scene object the transform belongs to.</summary>
    public static string Get_name(Transform t) => t.SceneObject.Name;

    public static Vector3 Get_localScale(Transform t) => t.LocalScale;
    public static void Set_localScale(Transform t, Vector3 v) => t.LocalScale = v;
}
