namespace Framework.Resource;

/// <summary>
/// A behaviour that owns objects outside its own tree (a figure's overhead bars): the instance pool
/// calls <see cref="DestroyOtherGo"/> before it destroys a copy carrying one.
/// </summary>
public interface IDestroyOtherGo
{
    void DestroyOtherGo();
}
