namespace GameBase;

/// <summary>Attachment points of a figure; the attachment point is the scene object named like the member.</summary>
[VyxShell.Lua.LuaExport("Joints")]
public enum Joints
{
    none = 0,
    gua_buff = 1,
    gua_head = 2,
    gua_hp = 3,
    gua_spine = 4,
    gua_root = 5,
    gua_center = 6,
    gua_hand_l = 7,
    gua_hand_r = 8,
}
