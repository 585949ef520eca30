using Kestrel.Game.Core;
using Kestrel.Platform.Core;

namespace Kestrel.Testing;

/// <summary>How the tests make a headless engine over the shipped content (or a copy of it).</summary>
public static class TestEngine
{
    /// <summary>The game's types, loads finished in the frame they start, nothing echoed to the console.</summary>
    public static EngineOptions Options(string? contentRoot = null) => new()
    {
        ContentRoot = contentRoot ?? RepositoryContent.Root,
        ContentAssemblies = [typeof(EcsStartup).Assembly],
        SynchronousAssets = true,
        LogToConsole = false,
    };
}
