using VyxShell.Engine.Bundles;

namespace VyxShell.Engine.Skeleton;

/// <summary>Bundle entry types of skeletons: "skeleton" (our skeleton JSON) and "atlas" (<see cref="SkeletonAtlas"/>).</summary>
public static class SkeletonAssetTypes
{
    public const string Skeleton = "skeleton";
    public const string Atlas = "atlas";

    internal static void Register(Action<string, Type, AssetDecoder, bool> add)
    {
        add(Atlas, typeof(SkeletonAtlas), ctx => SkeletonAtlas.Decode(ctx.Data, ctx.Path, ctx.Prefetched as (int, int, Color32[])?[]), true);
        // A skeleton resolves its atlases by asset path, so it decodes on the main thread.
        add(Skeleton, typeof(SkeletonData), ctx => SkeletonJson.Read(ctx.Data, ctx.Path, path => ctx.Resolve<SkeletonAtlas>(path)), false);
    }
}
