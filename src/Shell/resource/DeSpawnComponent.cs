using VyxShell.Engine;

namespace Framework;

/// <summary>Lets a pooled object give itself back to the instance pool.</summary>
public sealed class DeSpawnComponent : Behaviour
{
    public void DeSpawn() => TemplatePoolManager.Current?.DeSpawnSceneObject(SceneObject);
}
