using System.Collections;
using VyxShell.Engine;

namespace Framework;

/// <summary>Creates scene objects from object templates by asset path, bound to the template's asset wrap.</summary>
public sealed class ObjectManager : Behaviour
{
    /// <summary>An asynchronous creation; <see cref="sceneObject"/> is the new object or none once done.</summary>
    public sealed class ObjectCreateRequest : CoroutineRequest
    {
        public SceneObject? sceneObject;
        internal readonly ObjectManager _mgr;

        internal ObjectCreateRequest(ObjectManager mgr) => _mgr = mgr;
    }

    /// <summary>The resource manager beside this one on the framework root, else the running one.</summary>
    private ResourceManager? Resources => SceneObject.GetComponent<ResourceManager>() ?? ResourceManager.Current;

    /// <summary>A new object from the template at <paramref name="path"/>; none when it is not found.</summary>
    public SceneObject? CreateObjectByPath(string path) =>
        Resources?.LoadAssetByPath(path, typeof(ObjectTemplate))?.Instantiate();

    public ObjectCreateRequest CreateObjectByPathAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var req = new ObjectCreateRequest(this);
        var mgr = Resources;
        if (mgr is null || IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Error($"ObjectManager cannot create '{path}': {(mgr is null ? "no resource manager" : "the manager is inactive")}.");
            req.isDone = true;
            return req;
        }
        StartRoutine(CreateRoutine(mgr, path, req));
        return req;
    }

    private static IEnumerator CreateRoutine(ResourceManager mgr, string path, ObjectCreateRequest req)
    {
        try
        {
            var load = mgr.LoadAssetByPathAsync(path, typeof(ObjectTemplate));
            if (!load.isDone)
                yield return load;
            if (load.assetWrap is { } wrap)
                req.sceneObject = wrap.Instantiate();
        }
        finally
        {
            req.isDone = true;
        }
    }
}
