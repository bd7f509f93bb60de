using System.Numerics;
using Zuq.Engine;

namespace Ormsand;

/// <summary>The properties of an engine rigid body that scripts read and write, as the physics keeps them.</summary>
public static class DROSK_Rigidbody
{
    public static Vector3 Get_position(Rigidbody rb) => rb.Position;
    public static void Set_position(Rigidbody rb, Vector3 v) => rb.Position = v;
    public static Vector3 Get_velocity(Rigidbody rb) => rb.Velocity;
    public static void Set_velocity(Rigidbody rb, Vector3 v) => rb.Velocity = v;
    public static Quaternion Get_rotation(Rigidbody rb) => rb.Rotation;
    public static void Set_rotation(Rigidbody rb, Quaternion q) => rb.Rotation = q;

    /// <summary>The name of the scene object the body belongs to.</summary>
    public static string Get_name(Rigidbody rb) => rb.SceneObject.Name;
}
