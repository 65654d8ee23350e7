namespace Demolition.Engine.Tests.Assets;

/// <summary>Tests that point the process-wide content folder at their own files run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class ContentRootCollection
{
    public const string Name = "content root";
}
