using System.Numerics;
using VyxShell.Engine;
using VyxShell.Lua;

namespace GameBase;

/// <summary>
/// Base of the battle objects the scripts place and order (<see cref="Character"/>, effects): local
/// placement and the order of the object's sorting group. Subclasses override what they place differently.
/// </summary>
[LuaExport("GameBase.ObjectBehaviour")]
public class ObjectBehaviour : Behaviour
{
    public virtual void SetPosition(Vector3 pos) => Transform.LocalPosition = pos;

    public virtual void SetPositionXYZ(float x, float y, float z) => SetPosition(new Vector3(x, y, z));

    public virtual void SetRotation(float xAngle, float yAngle, float zAngle) =>
        Transform.LocalEulerAngles = new Vector3(xAngle, yAngle, zAngle);

    public virtual void SetScale(Vector3 scale) => Transform.LocalScale = scale;

    /// <summary>Order of the object's sorting group (one is added when missing).</summary>
    public virtual void SetSorting(int order) => Group().SortingOrder = order;

    public virtual int GetSorting() => Group().SortingOrder;

    private SortingGroup Group() => SceneObject.GetComponent<SortingGroup>() ?? SceneObject.AddComponent<SortingGroup>();
}
