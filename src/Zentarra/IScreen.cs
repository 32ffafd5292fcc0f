using Zentarra.Engine;

namespace Zentarra;

/// <summary>
/// One screen of the game. Every non-abstract implementation with a parameterless constructor in
/// this assembly is registered under its <see cref="Name"/> when the game is composed.
/// </summary>
public interface IScreen
{
    string Name { get; }
    void Build(Node root, App app);
}
