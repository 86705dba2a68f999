namespace Vorkana.Tests.Window;

/// <summary>The real-window tests share one X server and run one after another on it.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbServer>
{
    public const string Name = "Window";
}
