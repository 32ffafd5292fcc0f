namespace Zentarra.Local.Config;

/// <summary>A configuration file, variable or option that cannot be used; the message names it.</summary>
public sealed class AppConfigException : Exception
{
    public AppConfigException(string message, Exception? inner = null) : base(message, inner) { }
}
