namespace Tavlo.Game.Tests;

/// <summary>
/// Test classes that reach the online layer's process-wide state: the registered start-up flow and its cloud-save
/// switch, the product catalogue, the login, gift-code, loading and payment views and the sign-in bridge. They run
/// one at a time, after the parallel classes have finished, until that state belongs to a world.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OnlineStaticsCollection
{
    public const string Name = "Online statics";
}
