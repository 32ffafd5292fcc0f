namespace Zentarra.Engine.Hosting;

/// <summary>A tap, a typed text or a lookup that a player could not have done: the message says why.</summary>
public sealed class InteractionException : Exception
{
    public InteractionException(string message) : base(message) { }
}
