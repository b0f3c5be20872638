namespace Kavrintol.Desktop.Tests;

/// <summary>Tests that touch the graphics device run one at a time; the device itself is shared by the process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RenderCollection
{
    public const string Name = "Render";
}
