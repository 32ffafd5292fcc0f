namespace Zentarra.Account;

/// <summary>A remote setting could not be read: none received yet, key missing, or a value of the wrong kind.</summary>
public sealed class SettingControllerException : InvalidOperationException
{
    public SettingControllerException(string key, string message) : base(message) => Key = key;

    /// <summary>The settings key at fault.</summary>
    public string Key { get; }
}
