using Framework.Resource;

namespace Framework;

public sealed partial class ResourceManager
{
    /// <summary>An asynchronous bundle open; <see cref="bundleWrap"/> is the bundle or none once <see cref="CoroutineRequest.isDone"/>.</summary>
    public sealed class BundleWrapCreateRequest : CoroutineRequest
    {
        public BundleWrap? bundleWrap;
        internal readonly ResourceManager _mgr;

        internal BundleWrapCreateRequest(ResourceManager mgr) => _mgr = mgr;
    }

    /// <summary>An asynchronous asset load; <see cref="assetWrap"/> is the asset or none once <see cref="CoroutineRequest.isDone"/>.</summary>
    public sealed class AssetWrapCreateRequest : CoroutineRequest
    {
        public AssetWrap? assetWrap;
        internal readonly ResourceManager _mgr;

        internal AssetWrapCreateRequest(ResourceManager mgr) => _mgr = mgr;
    }
}
