namespace Verdigo.Tests;

/// <summary>The engine's and the game's state is static: these tests run one at a time.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection
{
}
