namespace Zentarra.Engine.Hosting;

/// <summary>A tap, a typed text or a lookup that a player could not have done: the message says why.</summary>
public class InteractionException : Exception
{
    public InteractionException(string message) : base(message) { }
}

/// <summary>A tap that something came over between its press and its release: no control took it.</summary>
public sealed class TapInterruptedException : InteractionException
{
    public TapInterruptedException(string message) : base(message) { }
}
