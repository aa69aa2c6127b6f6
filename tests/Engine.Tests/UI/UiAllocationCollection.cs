namespace VyxShell.Engine.Tests.UI;

/// <summary>Allocation checks of UI paths run alone: other test worlds growing the shared font and
/// event registries at the same time would count as allocations of the measured thread.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public static class UiAllocationCollection
{
    public const string Name = "UI allocations";
}
