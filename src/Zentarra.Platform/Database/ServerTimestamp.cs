namespace Zentarra.Platform.Database;

/// <summary>Written as a field value, stands for the time at which the store commits the write.</summary>
public sealed class ServerTimestamp
{
    public static readonly ServerTimestamp Value = new();

    private ServerTimestamp()
    {
    }

    public override string ToString() => "ServerTimestamp";
}
